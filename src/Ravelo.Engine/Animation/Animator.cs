using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Animation;

/// <summary>A small clip authored in code: over <see cref="duration"/> seconds it applies a pose at t in [0, 1].</summary>
public sealed class AnimationClip
{
    public readonly float duration;
    readonly Action<float> apply;

    public AnimationClip(float duration, Action<float> apply)
    {
        this.duration = duration;
        this.apply = apply;
    }

    public void Sample(float t) => apply(Math.Clamp(t, 0f, 1f));
}

/// <summary>
/// An animation controller: named triggers ("Show", "Hide", "fade_in", "open" ...) each play a clip,
/// replacing the one playing. A clip holds its last pose when it ends. An unknown trigger does nothing.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> clips = new();
    AnimationClip current;
    float elapsed;

    public string currentTrigger { get; private set; }
    public float speed = 1f;

    public Animator Add(string trigger, AnimationClip clip)
    {
        clips[trigger] = clip;
        return this;
    }

    public void SetTrigger(string trigger)
    {
        if (!clips.TryGetValue(trigger, out var clip)) return;
        current = clip;
        currentTrigger = trigger;
        elapsed = 0f;
        clip.Sample(clip.duration <= 0f ? 1f : 0f);
    }

    public override void Update()
    {
        if (current == null || elapsed >= current.duration) return;
        elapsed += world.clock.deltaTime * speed;
        current.Sample(current.duration <= 0f ? 1f : elapsed / current.duration);
    }
}
