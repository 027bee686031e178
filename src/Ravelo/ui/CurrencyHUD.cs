using Ravelo.Engine;

namespace Ravelo;

/// <summary>A currency counter of the HUD (gems or emeralds).</summary>
public sealed class CurrencyHUD : Component
{
    public Label amountLabel;
    public int shownAmount;

    public void UpdateGems(int amount)
    {
        shownAmount = amount;
        if (amountLabel != null) amountLabel.text = amount.ToString();
    }

    public void Show(int amount)
    {
        node.SetActive(true);
        UpdateGems(amount);
    }

    public void Hide() => node.SetActive(false);

    /// <summary>Pops the counter up with a new amount.</summary>
    public void ShowHideGems(int amount) => Show(amount);
}
