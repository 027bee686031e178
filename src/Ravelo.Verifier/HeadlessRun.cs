using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Verifier;

/// <summary>
/// One attempt at a level on the headless host, set up from the server's setup alone: a fresh data
/// folder (no history of the player's), the run's seed, the served tuning document, the level chosen
/// and started with a tap, then one tick (1/60 s) per <see cref="Tick"/> with the steering held for it.
/// Playing and playing again go through this one class, so a log and its check start alike.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    public const float TickSeconds = 1f / 60f;
    readonly string folder = Path.Combine(Path.GetTempPath(), "ravelo-verify-" + Guid.NewGuid().ToString("N"));
    readonly string finishedLine;
    public readonly HeadlessHost host;
    public int ticks;

    public HeadlessRun(RunSetupClaim setup)
    {
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(setup.seed) { frameDuration = TickSeconds };
        GamePlatform.platformRef = new GamePlatform
        {
            log = host.world.log,
            persistentDataPath = folder,
            remoteSettings = new DocumentRemoteSettings(setup.tuningDocument),
        };
        GameScenes.Install(host.world);
        host.world.LoadSceneNow(GameScenes.Main);
        host.Step();
        int index = setup.level - 1;
        StateManager.stateManagerRef.levelUnlocked = index;
        PersistentInSession.persistentInSessionRef.lastSelectedLevel = index;
        if (DailyRewardsManager.dailyRewardsManagerRef.Exists()) DailyRewardsManager.dailyRewardsManagerRef.mustShowDialog = false;
        host.world.LoadScene(GameScenes.Main);
        host.Step(2);
        host.StepSeconds(0.5f);
        var tap = host.world.FindAll<Button>().Single(b => b.node.name == "TapToStart");
        host.Tap(tap.GetComponent<Widget>());
        finishedLine = "Sending BI Event: level completed " + setup.level;
    }

    static Player Ball => Player.playerRef;

    public bool Finished => host.Logged(finishedLine);

    public bool Dead => host.Logged("Player killed!");

    public int Gems => Ball.Exists() ? Ball.gemsPickedInLevel : 0;

    public double Distance => Ball.Exists() ? Ball.GetDistanceInLevel() : 0;

    /// <summary>Runs one tick with the steering <paramref name="steer"/> held: -1 left, 1 right, 0 none.</summary>
    public void Tick(int steer)
    {
        var input = InputManager.inputManagerRef;
        if (steer < 0) input.PressLeftMovement();
        else input.RelaseLeftMovement();
        if (steer > 0) input.PressRightMovement();
        else input.RelaseRightMovement();
        host.Step();
        ticks++;
    }

    public void Dispose()
    {
        host.Dispose();
        GamePlatform.platformRef = null;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
