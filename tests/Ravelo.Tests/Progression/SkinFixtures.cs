using Ravelo.Progression;
using Ravelo.Tests.Game;

namespace Ravelo.Tests.Progression;

/// <summary>Shortcuts to the skin catalogue of a running game.</summary>
static class SkinFixtures
{
    public static SkinManager Skins => SkinManager.skinManagerRef;

    /// <summary>Unlocks (in memory) every skin for which <paramref name="which"/> holds.</summary>
    public static void Unlock(Func<SkinBall, bool> which)
    {
        foreach (var skin in Skins.skinBallList)
            if (which(skin)) skin.isUnlocked = true;
    }

    public static void UnlockAllLootable() => Unlock(s => s.obtainedInLootbox);

    /// <summary>Boots the game scene with some progress already saved.</summary>
    public static GameHarness Boot(int levelUnlocked = 0, int emeralds = 0, int seed = 12345)
    {
        var h = new GameHarness(seed).BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.state.emmeralds = emeralds;
        h.session.lastSelectedLevel = -1;
        h.ReloadMain();
        return h;
    }
}
