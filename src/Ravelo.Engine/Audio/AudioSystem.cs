using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Audio;

/// <summary>
/// The world's audio: the mixer and the queue of play requests the host turns into sound each frame.
/// Every request is also kept in <see cref="played"/> for the last frames, so tests can see what played.
/// </summary>
public sealed class AudioSystem
{
    readonly World world;
    readonly List<AudioCommand> pending = new();
    public readonly AudioMixer mixer = new();
    /// <summary>The host reads this before <see cref="Update"/> clears it; set by the host to drain it itself.</summary>
    public Action<AudioCommand> device;
    /// <summary>Names of clips started, in order, for inspection by tests and the headless host.</summary>
    public readonly List<string> played = new();
    public bool recordPlayed;

    internal AudioSystem(World world) => this.world = world;

    internal void Enqueue(AudioCommand command)
    {
        pending.Add(command);
        if (recordPlayed && command.kind is AudioCommandKind.Play or AudioCommandKind.OneShot) played.Add(command.clip.name);
    }

    /// <summary>
    /// Asks the host to ready a clip now (the desktop converts it for the sound device), so that its
    /// first play, a pick-up in the middle of a level, does no such work in that frame.
    /// </summary>
    public void Prepare(AudioClip clip)
    {
        if (clip != null) Enqueue(new AudioCommand(AudioCommandKind.Prepare, null, clip, 0f));
    }

    internal void Update()
    {
        if (pending.Count == 0) return;
        if (device != null)
            foreach (var c in pending)
            {
                try { device(c); }
                catch (Exception e) { world.log.Error($"Sound device failed: {e.Message}"); device = null; break; }
            }
        pending.Clear();
    }
}
