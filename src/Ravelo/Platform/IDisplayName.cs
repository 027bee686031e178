namespace Ravelo.Platform;

/// <summary>
/// The name the player shows on the online leaderboards, changeable in Settings. A platform that plays
/// offline has none (<see cref="GamePlatform.displayName"/> is null, and Settings shows no name field).
/// </summary>
public interface IDisplayName
{
    /// <summary>The name as it stands (the server may have added a number to tell it apart).</summary>
    string displayName { get; }

    /// <summary>
    /// Takes a new name, as typed; returns the name kept (cleaned to the characters a name may hold), or
    /// null when nothing of it can be a name and the current one stays.
    /// </summary>
    string ChangeDisplayName(string typed);
}
