using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// The desktop's services, built once at boot: <see cref="platform"/> is what the game is given, and the
/// typed references are what the window needs (to fill in the graphics figures, copy shared text to the
/// clipboard, show due notifications and draw the leaderboard screen). The simulated ad
/// network shows its adverts as engine widgets, so it needs the world: without one,
/// <c>platform.advertising</c> stays null and no advert is offered.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    public readonly string dataFolder;
    public readonly GamePlatform platform;
    public readonly SqliteStoredSettings storedSettings;
    public readonly HttpRemoteSettings remoteSettings;
    public readonly SqliteLocalNotifications notifications;
    /// <summary>Shows the notifications as they come due, while the game runs.</summary>
    public readonly DesktopNotifier notifier;
    /// <summary>The local board and profile, always there; the leaderboard screen takes its requests from it.</summary>
    public readonly LocalGameServices localGameServices;
    /// <summary>The game's server behind the game services; null when no server address is set.</summary>
    public readonly OnlineGameServices online;
    public readonly IGameServices gameServices;
    public readonly DesktopDevice device;
    public readonly DesktopClipboard clipboard;
    public readonly ClipboardSharing sharing;
    public readonly HouseAdNetwork advertising;

    /// <param name="clock">the local wall clock</param>
    /// <param name="environment">reads an environment variable; null when unset</param>
    /// <param name="dataFolder">the persistent data folder (see <see cref="DataFolder"/>); when it cannot be written, saves are refused</param>
    /// <param name="copyToClipboard">puts a text on the window's clipboard</param>
    /// <param name="world">the running world, in which the house adverts are shown</param>
    public DesktopPlatform(Log log, MainThreadQueue mainThread, Func<DateTime> clock, Func<string, string> environment,
        string dataFolder, Action<string> copyToClipboard = null, World world = null)
    {
        this.dataFolder = dataFolder;
        storedSettings = new SqliteStoredSettings(dataFolder, log);
        var server = ServerClient.ResolveAddress(environment, storedSettings, log);
        remoteSettings = new HttpRemoteSettings(dataFolder, HttpRemoteSettings.ResolveAddress(environment, storedSettings, server), log, mainThread);
        notifications = new SqliteLocalNotifications(dataFolder, log);
        notifier = new DesktopNotifier(notifications, log, SessionBus.Address(environment), NotificationIcon(), clock());
        localGameServices = new LocalGameServices(dataFolder, Environment.UserName, log, mainThread, clock);
        if (server != null)
        {
            log.Line("Game server: " + ServerClient.Shown(server));
            online = new OnlineGameServices(localGameServices, new ServerClient(server, dataFolder, log, mainThread), new ServerOutbox(dataFolder, log),
                storedSettings, Environment.UserName, log, mainThread, dataFolder);
        }
        gameServices = (IGameServices)online ?? localGameServices;
        device = new DesktopDevice(environment);
        clipboard = new DesktopClipboard(log, copyToClipboard);
        sharing = new ClipboardSharing(log, clipboard);
        if (world != null) advertising = new HouseAdNetwork(world);
        bool writable = DataFolder.IsWritable(dataFolder, out _);
        platform = new GamePlatform
        {
            log = log,
            persistentDataPath = dataFolder,
            persistentDataReadOnly = !writable,
            persistentDataFull = writable && !DataFolder.HasRoomForASave(dataFolder, out _),
            storedSettings = storedSettings,
            analytics = new JsonLinesAnalytics(dataFolder, log, clock, DesktopDevice.AppVersion, online == null ? null : online.QueueEvent),
            remoteSettings = remoteSettings,
            advertising = advertising,
            notifications = notifications,
            gameServices = gameServices,
            runSeeds = online?.seeds,
            challenge = online?.challenge,
            displayName = online,
            device = device,
            urlOpener = new DesktopUrlOpener(log, mainThread, DesktopUrlOpener.StartProcess),
            sharing = sharing,
            clipboard = clipboard,
        };
    }

    /// <summary>The game's own icon beside the program (an installed copy has it in the icon theme too).</summary>
    static string NotificationIcon() =>
        new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "icons", "ravelo-128.png")).AbsoluteUri;

    /// <summary>The longest closing the services takes: the program ends within 2 s of a close or a SIGTERM.</summary>
    public static readonly TimeSpan ClosingBound = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Closes the services side by side, each writing its last changes within its own bound, so the
    /// slowest (a locked database, a silent server) sets the time rather than their sum; after
    /// <see cref="ClosingBound"/> what is still under way is left to end with the process.
    /// </summary>
    public void Dispose()
    {
        var closing = new[]
        {
            Task.Run(notifier.Dispose),
            Task.Run(() => online?.Dispose()),
            Task.Run(localGameServices.Dispose),
            Task.Run(notifications.Dispose),
            Task.Run(storedSettings.Dispose),
        };
        Task.WaitAll(closing, ClosingBound);
        remoteSettings.Dispose();
    }
}
