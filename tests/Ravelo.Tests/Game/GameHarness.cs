using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;
using Ravelo.Tests.Doubles;

namespace Ravelo.Tests.Game;

/// <summary>
/// The game on the headless host with a platform of doubles and a data folder of its own. Disposing
/// ends the app (every manager destroyed) and removes the folder.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public readonly HeadlessHost host;
    public readonly TestPlatform platform;
    public readonly string dataFolder;

    public World world => host.world;

    public GameHarness(int seed = 12345, float frameDuration = 1f / 60f, DateTime? wallStart = null, string dataFolder = null)
    {
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "ravelo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dataFolder);
        host = new HeadlessHost(seed, wallStart) { frameDuration = frameDuration };
        platform = new TestPlatform(host.world.log, this.dataFolder);
        GamePlatform.platformRef = platform.platform;
        GameScenes.Install(host.world);
    }

    /// <summary>Starts the app on the splash scene, as the program does.</summary>
    public GameHarness BootSplash()
    {
        world.LoadSceneNow(GameScenes.Splash);
        return this;
    }

    /// <summary>Starts the app straight on the game scene and runs its first frame.</summary>
    public GameHarness BootMain()
    {
        world.LoadSceneNow(GameScenes.Main);
        host.Step();
        return this;
    }

    /// <summary>
    /// Drops the remote tuning's slower top speed of the first levels and prepares the game scene again,
    /// for tests that reckon with the designers' round speeds on levels 1 and 2.
    /// </summary>
    public GameHarness WithoutFirstLevelsEasing()
    {
        RemoteSettingsMan.remoteSettingsRef.speed_per_level = Array.Empty<float>();
        ReloadMain();
        return this;
    }

    /// <summary>
    /// Today's daily reward counts as taken, so its dialog stays off the main screens of tests about
    /// something else (it is due on a fresh install from the fifth level on).
    /// </summary>
    public GameHarness DailyRewardTaken()
    {
        var daily = DailyRewardsManager.dailyRewardsManagerRef;
        if (daily.Exists()) daily.mustShowDialog = false;
        return this;
    }

    /// <summary>
    /// The main screen at <paramref name="level"/>, unlocked and picked, with gems for every revive
    /// and today's daily reward taken.
    /// </summary>
    public GameHarness AtLevel(int level)
    {
        state.levelUnlocked = level;
        state.diamonds = 100000;
        session.lastSelectedLevel = level;
        DailyRewardTaken().ReloadMain();
        return this;
    }

    /// <summary>
    /// Steps while <paramref name="level"/> is played (by the autopilot), for at most four minutes,
    /// reviving with gems where the ball dies: one item for each frame that ends with the ball on the track.
    /// </summary>
    public IEnumerable<Ravelo.Ball.Player> PlayedFrames(int level)
    {
        var reviveDialog = UIManager.uiManagerRef.reviveDialog;
        while (game.currentLevel == level && Ravelo.Ball.Player.playerRef.Exists() && world.clock.time < 240)
        {
            host.Step();
            var ball = Ravelo.Ball.Player.playerRef;
            if (!ball.Exists() || !ball.roadSegment.Exists()) yield break;
            if (reviveDialog.node.activeSelfFlag) reviveDialog.ReviveWithGemsClicked();
            yield return ball;
        }
    }

    /// <summary>The ball dies where it is: stopped, no longer alive, and the level told.</summary>
    public void KillBall()
    {
        var player = Ravelo.Ball.Player.playerRef;
        player.isAlive = false;
        player.speed = 0f;
        game.PlayerKilled();
    }

    /// <summary>Reloads the game scene and runs the new scene's first frame.</summary>
    public void ReloadMain()
    {
        world.LoadScene(GameScenes.Main);
        host.Step(2);
    }

    /// <summary>
    /// Closes the app and opens it again after <paramref name="away"/>: the same data folder and
    /// stored settings, a new world whose wall clock goes on from this one's.
    /// </summary>
    public GameHarness Restart(TimeSpan away = default)
    {
        var next = new GameHarness(frameDuration: host.frameDuration, wallStart: host.wallClock.Now + away, dataFolder: dataFolder);
        foreach (var (key, value) in platform.storedSettings.values) next.platform.storedSettings.values[key] = value;
        host.Dispose();
        return next;
    }

    public GameManager game => GameManager.gameManagerRef;

    /// <summary>Runs the action within the next tick, where the game's own clicks act (a level is never prepared between ticks).</summary>
    public void InTick(Action action)
    {
        world.mainThread.Post(action);
        host.Step();
    }

    /// <summary>Picks a level as the level selector's click does, within a tick.</summary>
    public void SetLevel(int level) => InTick(() => game.SetLevel(level));
    public StateManager state => StateManager.stateManagerRef;
    public PersistentInSession session => PersistentInSession.persistentInSessionRef;

    public void Dispose()
    {
        host.Dispose();
        GamePlatform.platformRef = null;
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
