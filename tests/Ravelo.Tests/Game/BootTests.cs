using Ravelo.Engine;
using Xunit;

namespace Ravelo.Tests.Game;

public class BootTests
{
    static HeadlessHost Boot(Action<World> before = null)
    {
        var host = new HeadlessHost { frameDuration = Frame };
        GameScenes.Install(host.world);
        before?.Invoke(host.world);
        host.world.LoadSceneNow(GameScenes.Splash);
        return host;
    }

    const float Frame = 0.01f;

    /// <summary>The first frame at or past a moment may overshoot it by up to one frame.</summary>
    static void AtFrameOf(double expected, double actual) =>
        Assert.InRange(actual, expected - 1e-6, expected + Frame + 1e-6);

    static double MainLoadedAt(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => host.world.activeSceneName == GameScenes.Main, 10f));
        return host.world.clock.time;
    }

    static Animator SplashFade(HeadlessHost host) => host.world.FindFirst<SplashManager>().fadeController;

    [Fact]
    public void RemoteValuesThatNeverArriveHoldTheSplashUntilTheTimeout()
    {
        using var host = Boot();
        var fade = SplashFade(host);
        host.StepUntil(() => fade.currentTrigger == "fade_out", 10f);
        AtFrameOf(2.0, host.world.clock.time); // created at 0, times out at 2
        AtFrameOf(2.4, MainLoadedAt(host));
    }

    [Fact]
    public void RemoteValuesAlreadyReadyLetTheSplashFadeAtOnce()
    {
        using var host = Boot();
        RemoteSettingsMan.remoteSettingsRef.isReady = true;
        var fade = SplashFade(host);
        host.StepUntil(() => fade.currentTrigger == "fade_out", 10f);
        AtFrameOf(1.5, host.world.clock.time);
        AtFrameOf(1.9, MainLoadedAt(host));
    }

    [Fact]
    public void WithoutARemoteSettingsManagerTheSplashWaitsOnlyItsOwnTime()
    {
        using var host = new HeadlessHost { frameDuration = Frame };
        GameScenes.Install(host.world);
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
        AtFrameOf(1.9, MainLoadedAt(host));
    }

    [Fact]
    public void ASecondCopyOfASurvivingManagerDestroysItselfAndLeavesTheFirstAlone()
    {
        using var host = Boot();
        var first = RemoteSettingsMan.remoteSettingsRef;
        float firstTimeout = first.timeoutAt;
        first.isReady = true;
        MainLoadedAt(host);
        host.world.LoadScene(GameScenes.Main);
        host.Step();

        Assert.Same(first, RemoteSettingsMan.remoteSettingsRef);
        Assert.Equal(firstTimeout, first.timeoutAt); // no second initialisation
        Assert.Single(host.world.FindAll<RemoteSettingsMan>());
        Assert.Equal(1, host.world.rootNodes.Count(n => n.name == "RemoteSettingsMan"));
    }
}
