using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Ui;

/// <summary>
/// The main screen's "Daily challenge" button: once the game server has announced today's challenge,
/// a press opens the challenge's screen (its board, the streak, Play); until then, and without a
/// server, its caption says that the challenge needs the online service.
/// </summary>
public sealed class ChallengeButton : Component
{
    public const string PlayKey = "MENU_DAILY_CHALLENGE", OfflineKey = "MENU_DAILY_CHALLENGE_OFFLINE";
    public LocLabel caption;
    public ChallengeDialog dialog;

    static IDailyChallenge challenge => GamePlatform.platformRef?.challenge;

    public override void Update()
    {
        string key = challenge?.today != null ? PlayKey : OfflineKey;
        if (caption.Exists() && caption.key != key) caption.ChangeKey(key);
    }

    public void OnClick()
    {
        if (challenge?.today == null || !dialog.Exists() || RunReplayer.replaying) return;
        dialog.Open();
    }
}
