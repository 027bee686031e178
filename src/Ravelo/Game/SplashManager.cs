using System.Collections;
using Ravelo.Difficulty;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;

namespace Ravelo.Game;

/// <summary>
/// The splash scene's only behaviour: shows the splash for <see cref="splashTime"/> seconds, waits a
/// little longer for the remote tuning values if they are still on their way, fades out and loads
/// the game scene.
/// </summary>
public sealed class SplashManager : Component
{
    public float splashTime = 1.5f;
    public Animator fadeController;

    public override void Awake() => StartSequence(CoroutineLoadMain());

    IEnumerator CoroutineLoadMain()
    {
        yield return Wait.Seconds(splashTime);
        var remote = RemoteSettingsMan.remoteSettingsRef;
        while (remote.Exists() && !remote.isReady && world.clock.time < remote.timeoutAt)
            yield return Wait.EndOfFrame;
        if (fadeController.Exists()) fadeController.SetTrigger("fade_out");
        yield return Wait.Seconds(0.4f);
        world.LoadScene(GameScenes.Main);
    }
}
