using Ravelo.Engine.Core;

namespace Ravelo.Ui;

/// <summary>
/// The HUD's two currency counters (<see cref="UIManager.diamondsHUD"/> for gems,
/// <see cref="UIManager.emmeraldsHUD"/> for emeralds) as a level goes: shown at the game scene's start,
/// but left out until a first level is won; hidden while a level is played; shown again with a new amount.
/// </summary>
public static class CurrencyCounters
{
    static UIManager ui => UIManager.uiManagerRef;

    public static void ShowAtStart(int gems, int emeralds, bool anyLevelWon)
    {
        var hud = ui;
        ShowAtStart(hud.Exists() ? hud.diamondsHUD : null, gems, anyLevelWon);
        ShowAtStart(hud.Exists() ? hud.emmeraldsHUD : null, emeralds, anyLevelWon);
    }

    static void ShowAtStart(CurrencyHUD widget, int amount, bool anyLevelWon)
    {
        if (!widget.Exists()) return;
        if (!anyLevelWon) widget.node.SetActive(false);
        else widget.UpdateGems(amount);
    }

    /// <summary>Hides the gems' counter, and the emeralds' too when asked (a level's start; a revive leaves it).</summary>
    public static void Hide(bool emeralds)
    {
        if (!ui.Exists()) return;
        Hide(ui.diamondsHUD);
        if (emeralds) Hide(ui.emmeraldsHUD);
    }

    static void Hide(CurrencyHUD widget)
    {
        if (widget.Exists()) widget.Hide();
    }

    public static void ShowGems(int amount)
    {
        if (ui.Exists() && ui.diamondsHUD.Exists()) ui.diamondsHUD.Show(amount);
    }

    public static void ShowEmeralds(int amount)
    {
        if (ui.Exists() && ui.emmeraldsHUD.Exists()) ui.emmeraldsHUD.Show(amount);
    }

    /// <summary>Writes the gems' new amount without showing the counter.</summary>
    public static void UpdateGems(int amount)
    {
        if (ui.Exists() && ui.diamondsHUD.Exists()) ui.diamondsHUD.UpdateGems(amount);
    }
}
