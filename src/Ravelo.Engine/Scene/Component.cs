using System.Collections;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Sequences;

namespace Ravelo.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. The engine calls, in this order over a component's life:
/// <see cref="Awake"/> once, when its node is first live and active in the hierarchy (after the whole
/// tree being built or cloned exists, so builders set fields first); <see cref="OnEnable"/> each time
/// it becomes enabled and active; <see cref="Start"/> once, at the start of the next frame, before its
/// first <see cref="Update"/>; <see cref="Update"/> and <see cref="LateUpdate"/> every frame while
/// enabled and active; <see cref="OnDisable"/> when it stops being enabled and active;
/// <see cref="OnDestroy"/> when it is removed. <see cref="OnTriggerEnter"/> reports a new contact of a
/// trigger volume on its node, <see cref="OnApplicationPause"/> the app losing or regaining focus,
/// <see cref="OnApplicationQuit"/> the app ending (before anything is destroyed).
/// </summary>
public abstract class Component : EngineObject
{
    public Node node { get; internal set; }

    bool enabledFlag = true;
    internal bool awoken, started, onEnableCalled, pendingStart;

    public World world => node?.World;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            node?.World?.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && node != null && node.activeInHierarchy && !destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(TriggerVolume other) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator routine) => world.sequences.Start(this, routine);

    /// <summary>
    /// Makes a timed sequence without starting it, so that a component that wakes up during play (an
    /// obstacle coming into range) allocates when it is built rather than in the frame it starts moving.
    /// </summary>
    public Sequence CreateSequence(IEnumerator routine) => world?.sequences.MakeAhead(this, routine) ?? new(this, routine);

    /// <summary>Starts a sequence made with <see cref="CreateSequence"/>; its first step runs now. Starting it twice does nothing.</summary>
    public Sequence StartSequence(Sequence made) => world.sequences.Start(made);

    public void StopSequence(Sequence sequence) => sequence?.Stop();

    public T GetComponent<T>() where T : class, IEngineObject => node.GetComponent<T>();

    public override string ToString() => $"{node?.name}:{GetType().Name}";
}
