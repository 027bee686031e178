/*
 * Times the way from the splash scene to the main scene, and checks that a manager which survives
 * scene changes stays single. The splash fades once its own 1.5 s are over and the remote values
 * are ready or have timed out at 2 s; the main scene follows 0.4 s after the fade starts. Times
 * are read from the world clock, which starts at 0 with each harness, so they must be taken right
 * after the wait that ends at the moment in question.
 */
using Xunit;
using Ravelo.Difficulty;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Ui;

namespace Ravelo.Tests.Game;

public class BootTests
{
    static GameHarness Boot() => new GameHarness(frameDuration: Frame).BootSplash();

    /// <summary>
    /// Also the tolerance of AtFrameOf, so a longer frame loosens the timing checks.
    /// </summary>
    const float Frame = 0.01f;

    /// <summary>The first frame at or past a moment may overshoot it by up to one frame.</summary>
    static void AtFrameOf(double expected, double actual) =>
        Assert.InRange(actual, expected - 1e-6, expected + Frame + 1e-6);

    /// <summary>
    /// Steps the host until the main scene is active, failing after 10 s, so calling it moves the
    /// game on.
    /// </summary>
    static double MainLoadedAt(GameHarness h)
    {
        Assert.True(h.host.StepUntil(() => h.world.activeSceneName == GameScenes.Main, 10f));
        return h.world.clock.time;
    }

    static Animator SplashFade(GameHarness h) => h.world.FindFirst<SplashManager>().fadeController;

    [Fact]
    public void RemoteValuesThatNeverArriveHoldTheSplashUntilTheTimeout()
    {
        using var h = Boot();
        var host = h.host;
        var fade = SplashFade(h);
        host.StepUntil(() => fade.currentTrigger == "fade_out", 10f);
        AtFrameOf(2.0, host.world.clock.time); // created at 0, times out at 2
        AtFrameOf(2.4, MainLoadedAt(h));
    }

    [Fact]
    public void RemoteValuesAlreadyReadyLetTheSplashFadeAtOnce()
    {
        using var h = Boot();
        var host = h.host;
        // Set before the first step. Ready values do not shorten the splash's own 1.5 s: the fade
        // starts then, and the main scene comes at 1.5 + 0.4 = 1.9 s.
        RemoteSettingsMan.remoteSettingsRef.isReady = true;
        var fade = SplashFade(h);
        host.StepUntil(() => fade.currentTrigger == "fade_out", 10f);
        AtFrameOf(1.5, host.world.clock.time);
        AtFrameOf(1.9, MainLoadedAt(h));
    }

    [Fact]
    public void WithoutARemoteSettingsManagerTheSplashWaitsOnlyItsOwnTime()
    {
        using var h = new GameHarness(frameDuration: Frame);
        var host = h.host;
        // A scene with just a canvas, a fade and the splash manager, so that no remote settings
        // manager gets created.
        host.world.RegisterScene("BareSplash", scene =>
        {
            var canvas = UiFactory.Canvas("c");
            var fade = UiFactory.Fade(canvas);
            scene.Add(canvas);
            var n = new Node("splash");
            n.AddComponent<SplashManager>().fadeController = fade;
            scene.Add(n);
        });
        host.world.LoadSceneNow("BareSplash");
        Assert.False(RemoteSettingsMan.remoteSettingsRef.Exists());
        AtFrameOf(1.9, MainLoadedAt(h));
    }

    [Fact]
    public void ASecondCopyOfASurvivingManagerDestroysItselfAndLeavesTheFirstAlone()
    {
        using var h = Boot();
        var host = h.host;
        var first = RemoteSettingsMan.remoteSettingsRef;
        // Serves as a mark of the first initialisation: another one, run later on the clock, would
        // move the timeout.
        float firstTimeout = first.timeoutAt;
        first.isReady = true;
        MainLoadedAt(h);
        host.world.LoadScene(GameScenes.Main);
        host.Step();

        Assert.Same(first, RemoteSettingsMan.remoteSettingsRef);
        Assert.Equal(firstTimeout, first.timeoutAt); // no second initialisation
        Assert.Single(host.world.FindAll<RemoteSettingsMan>());
        // Counting root nodes as well shows that the duplicate's node went away, not just its
        // component.
        Assert.Equal(1, host.world.rootNodes.Count(n => n.name == "RemoteSettingsMan"));
    }
}
