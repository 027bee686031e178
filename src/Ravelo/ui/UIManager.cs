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

    public void OpenSkinSelectorHUD()
    {
        mainScreen?.SetActive(false);
        gameplayOverlay?.SetActive(false);
    }

    public void CloseSkinSelectorHUD() => mainScreen?.SetActive(true);
}
