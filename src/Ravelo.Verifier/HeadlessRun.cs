using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Verifier;

/// <summary>
/// One attempt at a level on the headless host from the server's setup alone (a fresh data folder, no
/// history of the player's, the served tuning document, the level prepared on the server's seed and
/// started with a tap), steered a tick at a time: how the tests and the bench play runs whose logs the
/// game's recorder keeps, as a player's game would post them.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ravelo-run-" + Guid.NewGuid().ToString("N"));
    readonly RunLog left;
    public readonly HeadlessHost host;
    public int ticks;

    public HeadlessRun(RunSetupClaim setup)
    {
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(setup.seed);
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
        // The level again, on the server's seed (a daily challenge with nothing of a player's history:
        // no bonus run, no shield): the run the recorder keeps next is this one. It is prepared within a
        // tick, as the level selector's click is, never between two: turning obstacles take their first
        // step as they are prepared and then one at each tick's end, so a level prepared between ticks
        // would play one step apart from its replay, which prepares it as the scene starts, in a tick.
        var game = GameManager.gameManagerRef;
        if (setup.challenge) game.nextSetup = game.SetupOf(index, (uint)setup.seed, bonusRun: false, shieldsAtStart: 0);
        else game.nextRunSeed = (uint)setup.seed;
        host.world.mainThread.Post(() => game.SetLevel(index));
        host.Step();
        left = RunRecorder.runRecorderRef.last;
        host.StepSeconds(0.5f);
        var tap = host.world.FindAll<Button>().Single(b => b.node.name == "TapToStart");
        host.Tap(tap.GetComponent<Widget>());
    }

    /// <summary>The run's log once it has ended (a finish, or a death given up), else null.</summary>
    public RunLog Log => RunRecorder.runRecorderRef.Exists() && RunRecorder.runRecorderRef.last != left ? RunRecorder.runRecorderRef.last : null;

    /// <summary>Runs one tick with the steering <paramref name="steer"/> held: -1 left, 1 right, 0 none; a death is given up.</summary>
    public void Tick(int steer)
    {
        var input = InputManager.inputManagerRef;
        if (steer < 0) input.PressLeftMovement();
        else input.RelaseLeftMovement();
        if (steer > 0) input.PressRightMovement();
        else input.RelaseRightMovement();
        host.Step();
        ticks++;
        var revive = UIManager.uiManagerRef.Exists() ? UIManager.uiManagerRef.reviveDialog : null;
        if (revive.Exists() && revive.node.activeSelfFlag) revive.Close();
    }

    /// <summary>
    /// Plays a run from <paramref name="setup"/> to its end or <paramref name="maxTicks"/>, steering with
    /// <paramref name="steer"/> each tick (given the run and a <see cref="Pilot"/> in it); the game's log
    /// of it, or null when it did not end in time.
    /// </summary>
    public static RunLog Record(RunSetupClaim setup, Func<HeadlessRun, Pilot, int> steer, int maxTicks)
    {
        using var run = new HeadlessRun(setup);
        var pilot = Pilot.In(run.host.world);
        while (run.Log == null && run.ticks < maxTicks) run.Tick(Math.Sign(steer(run, pilot)));
        return run.Log;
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
