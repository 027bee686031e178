using Ravelo.Engine;

namespace Ravelo;

/// <summary>The HUD: main screen, gameplay overlay, fades and the dialogs it opens.</summary>
public sealed class UIManager : Component
{
    public static UIManager uiManagerRef;

    public Animator fadeController;
    public CurrencyHUD diamondsHUD;
    public CurrencyHUD emmeraldsHUD;
    public ReviveDialog reviveDialog;
    public LevelCompleteDialog levelCompletedDialog;
    public Node mainScreen;
    public Node gameplayOverlay;
    public Label levelTitle;

    public override void Awake() => uiManagerRef = this;

    public void FadeIn() => fadeController?.SetTrigger("fade_in");
    public void FadeOut() => fadeController?.SetTrigger("fade_out");

    public void SetLevel(int level)
    {
        if (levelTitle != null) levelTitle.text = "Level " + (level + 1);
    }

    public void StartPlaying()
    {
        mainScreen?.SetActive(false);
        gameplayOverlay?.SetActive(true);
    }

    public void CheckGiftGemmsButton(bool open) { }

    /// <summary>Switches the steering tutorial; the ball switches it off once the player has steered enough.</summary>
    public void EnableRotationTutorial(bool state)
    {
        var player = Player.playerRef;
        if (player.Exists()) player.rotationTutorialEnabled = state;
    }

    /// <summary>Hides the gameplay read-outs at the finish.</summary>
    public void HideGameplayHUD() => EnableRotationTutorial(false);
}
