using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>
/// A <see cref="GamePlatform"/> made of doubles, with typed access to each and the lines logged.
/// <see cref="Install"/> publishes it as the game's platform.
/// </summary>
public sealed class TestPlatform
{
    public readonly Log log;
    public readonly List<string> logLines = new();
    public readonly List<string> errorLines = new();
    public readonly MemoryStoredSettings storedSettings = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly ScriptedRemoteSettings remoteSettings = new();
    public readonly ScriptedAdvertising advertising = new();
    public readonly RecordingNotifications notifications = new();
    public readonly ScriptedGameServices gameServices = new();
    public readonly FixedDevice device = new();
    public readonly RecordingUrlOpener urlOpener = new();
    public readonly RecordingSharing sharing = new();
    public readonly RecordingClipboard clipboard = new();
    public readonly GamePlatform platform;

    /// <param name="log">the log to share (the headless world's), or null for one of its own</param>
    /// <param name="dataFolder">the data folder the game's files go to, if a test needs one</param>
    public TestPlatform(Log log = null, string dataFolder = null)
    {
        this.log = log ?? new Log();
        this.log.AddSink((line, isError) => (isError ? errorLines : logLines).Add(line));
        platform = new GamePlatform
        {
            log = this.log,
            persistentDataPath = dataFolder,
            storedSettings = storedSettings,
            analytics = analytics,
            remoteSettings = remoteSettings,
            advertising = advertising,
            notifications = notifications,
            gameServices = gameServices,
            device = device,
            urlOpener = urlOpener,
            sharing = sharing,
            clipboard = clipboard,
        };
    }

    public static TestPlatform Install()
    {
        var test = new TestPlatform();
        GamePlatform.platformRef = test.platform;
        return test;
    }
}
