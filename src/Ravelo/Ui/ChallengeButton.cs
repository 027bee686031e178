using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;

namespace Ravelo.Ui;

/// <summary>
/// The main screen's "Daily challenge" button: once the game server has announced today's challenge,
/// a press prepares it (with the ghosts fetched for it) in place of the selected level; until then,
/// and without a server, its caption says that the challenge needs the online service.
/// </summary>
public sealed class ChallengeButton : Component
{
    public const string PlayKey = "MENU_DAILY_CHALLENGE", OfflineKey = "MENU_DAILY_CHALLENGE_OFFLINE";
    public LocLabel caption;

    static IDailyChallenge challenge => GamePlatform.platformRef?.challenge;

    public override void Update()
    {
        string key = challenge?.today != null ? PlayKey : OfflineKey;
        if (caption.Exists() && caption.key != key) caption.ChangeKey(key);
    }

    public void OnClick()
    {
        var today = challenge?.today;
        var game = GameManager.gameManagerRef;
        if (today == null || !game.Exists() || RunReplayer.replaying) return;
        game.PlayChallenge(today, challenge.ghosts);
        var ui = UIManager.uiManagerRef;
        if (ui.Exists() && ui.tapToStart.Exists()) ui.FocusOnReturn(ui.tapToStart);
    }
}
