using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui;

namespace Ravelo.Game;

/// <summary>
/// The player's two currencies as the game credits and spends them: the save state's gems
/// (<c>diamonds</c>) and emeralds (<c>emmeralds</c>), each change saved at once and shown on its HUD
/// counter. A credit plays the gem sound; a replay credits nothing, its gems having been credited
/// when it was played.
/// </summary>
public static class Wallet
{
    static StateManager state => StateManager.stateManagerRef;
    static UIManager ui => UIManager.uiManagerRef;

    public static void AddDiamonds(int amount)
    {
        PlayGemFX();
        if (RunReplayer.replaying) return; // the gems of a replay were credited when it was played
        state.diamonds = SaveDataLimits.Add(state.diamonds, amount);
        state.SaveState();
        CurrencyCounters.ShowGems(state.diamonds);
        if (ui.Exists()) ui.CheckGiftGemmsButton(false);
    }

    public static void AddEmeralds(int amount)
    {
        PlayGemFX();
        if (RunReplayer.replaying) return;
        state.emmeralds = SaveDataLimits.Add(state.emmeralds, amount);
        state.SaveState();
        CurrencyCounters.ShowEmeralds(state.emmeralds);
    }

    /// <summary>Takes <paramref name="gemCost"/> gems, saved at once; false, with nothing taken, when there are fewer.</summary>
    public static bool SpendDiamonds(int gemCost)
    {
        if (state.diamonds < gemCost) return false;
        state.diamonds -= gemCost;
        state.SaveState();
        CurrencyCounters.UpdateGems(state.diamonds);
        return true;
    }

    /// <summary>Shows the gems' counter with the amount held, with the gem sound.</summary>
    public static void ShowDiamonds()
    {
        PlayGemFX();
        CurrencyCounters.ShowGems(state.diamonds);
    }

    static void PlayGemFX()
    {
        var audio = AudioManager.audioManagerRef;
        if (audio.Exists()) audio.PlayGemFX();
    }
}
