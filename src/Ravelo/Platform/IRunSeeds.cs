namespace Ravelo.Platform;

/// <summary>
/// Run seeds a game server issued, kept ahead so that starting a level never waits on the network: a
/// run played on one can be checked by the server when its finish is posted. Called on the main thread.
/// </summary>
public interface IRunSeeds
{
    /// <summary>A seed issued for <paramref name="level"/> (an index), used up by this call; null when the supply has none (the run then counts on the local board only).</summary>
    uint? Take(int level);

    /// <summary>
    /// The player is to play <paramref name="level"/> (an index) soon: seeds for it and the next are asked for ahead, so that
    /// the first try already has one. Nothing waits for them.
    /// </summary>
    void Want(int level);
}
