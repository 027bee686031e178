using Ravelo.Engine.Core;

namespace Ravelo.Platform;

/// <summary>
/// The one place through which the game reaches its platform: the log and one instance of each outside
/// service. The program fills it at boot with its implementations (tests with doubles) and publishes it
/// in <see cref="platformRef"/> before the first scene is created. A service the platform lacks is
/// null, and the game skips what it would have done with it.
/// </summary>
public sealed class GamePlatform
{
    public static GamePlatform platformRef;

    public Log log;
    /// <summary>The app's persistent data folder (the save file lives there).</summary>
    public string persistentDataPath;
    /// <summary>The data folder can be read but not written: what it holds is loaded, and the session's progress lives in memory only.</summary>
    public bool persistentDataReadOnly;
    /// <summary>
    /// The data folder has no room for a save (its disk is full), as far as the start-up check found:
    /// the game says that progress is not being kept and saves as soon as there is room again.
    /// </summary>
    public bool persistentDataFull;
    public IStoredSettings storedSettings;
    public IAnalytics analytics;
    public IRemoteSettings remoteSettings;
    public IAdvertising advertising;
    public ILocalNotifications notifications;
    public IGameServices gameServices;
    /// <summary>Seeds of the game server for the runs played; null without a server.</summary>
    public IRunSeeds runSeeds;
    /// <summary>The game server's daily challenge; null without a server.</summary>
    public IDailyChallenge challenge;
    /// <summary>The player's name on the online leaderboards; null when the game plays offline.</summary>
    public IDisplayName displayName;
    public IDevice device;
    public IUrlOpener urlOpener;
    public ISharing sharing;
    public IClipboard clipboard;
}
