using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// A currency counter of the HUD, used once for gems and once for emeralds: a label with the amount
/// and an animation controller with the triggers "Show", "Hide" and "ShowHide" (pops in and out by
/// itself, as a pick-up does).
/// </summary>
public sealed class CurrencyHUD : Component
{
    public Animator HUDAnimator;
    public Label gemsText;
    int amount;

    /// <summary>The amount last written into the label.</summary>
    public int shownAmount => amount;

    public void UpdateGems(int number)
    {
        amount = number;
        if (gemsText.Exists()) gemsText.text = number.ToString();
    }

    public void Show() {
        if (HUDAnimator.Exists()) HUDAnimator.SetTrigger("Show");
    }

    public void Show(int newAmount)
    {
        if (!node.activeSelfFlag) node.SetActive(true);
        UpdateGems(newAmount);
        Show();
    }

    public void Hide() {
        if (HUDAnimator.Exists()) HUDAnimator.SetTrigger("Hide");
    }

    public void ShowHideGems()
    {
        if (!node.activeSelfFlag) node.SetActive(true);
        if (HUDAnimator.Exists()) HUDAnimator.SetTrigger("ShowHide");
    }

    public void ShowHideGems(int newAmount)
    {
        UpdateGems(newAmount);
        ShowHideGems();
    }
}
