/*
 * Boots a game for each test and drives its skin manager, checking the outcome against the saved
 * state, the stored settings, the analytics and the host's log. Skins reads the manager's static
 * reference anew on each use, so after a restart it gives the manager of the game now running,
 * once that game has booted. Unlock only sets isUnlocked on entries of the live list, which is how
 * the draw tests choose what is left to draw. Tests that restart hold the harness in a plain
 * variable, since Restart returns the one to go on with, and dispose of it at their end.
 */
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Xunit;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Progression;

public class SkinManagerTests
{
    [Fact]
    public void StartUpSharesTheSavedListAndWearsTheFirstSkin()
    {
        using var h = new GameHarness().BootMain();
        // Same rather than Equal: the manager must hold the saved list itself, so that an id added
        // by an unlock is in the saved state without a copying step.
        Assert.Same(h.state.unlockedSkins, Skins.unlockedIds);
        Assert.Equal("classic", Skins.selectedId);
        Assert.Equal("classic", Skins.GetSelectedSkin().id);
        Assert.Equal(1, Skins.GetUnlockedSkinCount());
        Assert.Equal(Skins.skinBallListTemplate.Count, Skins.GetTotalSkinCount());
        // The live entry is another object than its template, so marking it unlocked in play
        // leaves the authored one as it was.
        Assert.NotSame(Skins.skinBallListTemplate[0], Skins.skinBallList[0]);
        // The dictionary and the rarity lists hold the same objects, so a mark set through one is
        // seen through the other. This also needs lava to stand first among the rare skins.
        Assert.Same(Skins.skinBallDictionary["lava"], Skins.skinCategoryDictionary[SkinCategoryEnum.Rare][0]);
        Assert.Null(Skins.GetSkinWithiD("nope"));
        Assert.Empty(h.host.errors);

        // The manager outlives a reload of the scene. The count is compared afterwards because
        // filling the catalogue a second time would lengthen the list.
        var first = Skins;
        h.ReloadMain();
        Assert.Same(first, Skins);
        Assert.Equal(first.GetTotalSkinCount(), Skins.skinBallList.Count);
    }

    [Fact]
    public void UnlocksAndTheSelectionSurviveARestart()
    {
        var h = new GameHarness().BootMain();
        Skins.UnlockSkinBall(Skins.GetSkinWithiD("lava"));
        // Unlocked twice on purpose: the saved list must still hold the id once.
        Skins.UnlockSkinBall(Skins.GetSkinWithiD("lava"));
        Skins.SelectSkin("lava");
        Assert.Equal(new[] { "lava" }, h.state.unlockedSkins);
        Assert.Equal("lava", h.platform.storedSettings.GetString("selected_skin"));

        h = h.Restart();
        // Skins is read again only after this boot, so the checks below see what was loaded and
        // not what the first game held in memory.
        h.BootMain();
        Assert.Equal("lava", Skins.GetSelectedSkin().id);
        Assert.True(Skins.GetSkinWithiD("lava").isUnlocked);
        Assert.True(Skins.isSkinUnlocked("lava"));
        Assert.False(Skins.isSkinUnlocked("classic")); // authored as unlocked, never unlocked one by one

        // A stored selection that names no skin falls back to the first one, in memory only.
        Skins.selectedId = "gone";
        // The call itself repairs selectedId, so the next check holds only after it.
        Assert.Equal("classic", Skins.GetSelectedSkin().id);
        Assert.Equal("classic", Skins.selectedId);
        Assert.Equal("lava", h.platform.storedSettings.GetString("selected_skin"));
        h.Dispose();
    }

    [Fact]
    public void UnlockingAllMarksEverySkinAtOnceAndAfterARestart()
    {
        var h = new GameHarness().BootMain();
        Skins.UnlockAllSkins();
        Assert.True(Skins.AreAllSkinsUnlocked());
        Assert.All(Skins.skinBallList, s => Assert.True(s.isUnlocked, s.id));
        Assert.False(Skins.IsAnyRemainingRandomSkins());
        // With nothing locked the category falls back to Common, and the skin drawn from it is the
        // empty id.
        Assert.Equal("", Skins.GetRandomSkin(Skins.GetRandomCategory()));

        h = h.Restart();
        h.BootMain();
        // Both the flag and the mark on each skin have to be back after the boot.
        Assert.True(Skins.unlockAll);
        Assert.All(Skins.skinBallList, s => Assert.True(s.isUnlocked, s.id));
        Assert.False(Skins.IsAnyRemainingRandomSkins());
        h.Dispose();
    }

    [Fact]
    public void UnlockingAllWithGemsNeedsTheGemsAndReportsTheSpending()
    {
        using var h = Boot(levelUnlocked: 6);
        // One gem short of the price: a refusal must leave the gems, the flag and the analytics
        // untouched.
        h.state.diamonds = 99;
        Assert.False(Skins.UnlockAllSkinsWithGems(100));
        Assert.Equal(99, h.state.diamonds);
        Assert.False(Skins.unlockAll);
        Assert.Empty(h.platform.analytics.Named("item_spent"));

        // 130 gems less the price of 100 leave the 30 checked below.
        h.state.diamonds = 130;
        Assert.True(Skins.UnlockAllSkinsWithGems(100));
        Assert.Equal(30, h.state.diamonds);
        Assert.True(h.state.unlockAllSkins);
        var spent = Assert.Single(h.platform.analytics.Named("item_spent"));
        // The values stand in the order of the names below. Level index 6 is reported counted from
        // one and as text, hence "7".
        Assert.Equal(new object[] { "soft", "unlock_all_skins", 100, "gem", "", "7" },
            new[] { "currency_type", "transaction_context", "amount", "item_id", "item_type", "level" }.Select(spent.Parameter));
    }

    [Fact]
    public void TheDrawTakesOnlyRaritiesWithALockedSkinAndFallsBackToCommon()
    {
        using var h = new GameHarness().BootMain();
        // The weights are equal, so if Common and Rare were still in the draw, fifty draws in a
        // row giving Epic would be all but impossible.
        Skins.lootBoxCategoryChances = new() { new(SkinCategoryEnum.Common, 1), new(SkinCategoryEnum.Rare, 1), new(SkinCategoryEnum.Epic, 1) };
        // Leaves moon as the one locked skin, so Epic is the one rarity with something to give.
        Unlock(s => s.category != SkinCategoryEnum.Epic || s.id != "moon");
        for (int i = 0; i < 50; i++) Assert.Equal(SkinCategoryEnum.Epic, Skins.GetRandomCategory());
        Assert.Equal("moon", Skins.GetRandomSkin(SkinCategoryEnum.Epic));

        Unlock(_ => true);
        for (int i = 0; i < 20; i++) Assert.Equal(SkinCategoryEnum.Common, Skins.GetRandomCategory());
    }

    [Fact]
    public void AWeightedDrawFollowsTheWeights()
    {
        using var h = new GameHarness().BootMain();
        Skins.lootBoxCategoryChances = new() { new(SkinCategoryEnum.Common, 3), new(SkinCategoryEnum.Rare, 1) };
        // Weights 3 and 1 give Common three draws in four, about 3000 of 4000. The spread of such
        // a count is about 27, so the 200 allowed either way is wide enough for chance and too
        // narrow for equal weights, which would give about 2000.
        int common = Enumerable.Range(0, 4000).Count(_ => Skins.GetRandomCategory() == SkinCategoryEnum.Common);
        Assert.InRange(common, 2800, 3200);
    }

    [Fact]
    public void ARarityWithNothingLockedGivesAnyLockedLootBoxSkinThenNothing()
    {
        using var h = new GameHarness().BootMain();
        Unlock(s => s.category == SkinCategoryEnum.Rare);
        var drawn = Enumerable.Range(0, 40).Select(_ => Skins.GetSkinWithiD(Skins.GetRandomSkin(SkinCategoryEnum.Rare))).ToList();
        // The fallback must respect three things at once: the skin is locked, may come from a loot
        // box, and is of another rarity than the emptied one.
        Assert.All(drawn, s => Assert.True(!s.isUnlocked && s.obtainedInLootbox && s.category != SkinCategoryEnum.Rare, s.id));
        Assert.Contains("Getting skin from category: Rare", h.host.logLines);

        // Skins that loot boxes do not give stay locked here, and the fallback must not reach for
        // them.
        UnlockAllLootable();
        Assert.Equal("", Skins.GetRandomSkin(SkinCategoryEnum.Rare));
        // Rainbow is still locked after all loot box skins were unlocked, so the search within a
        // rarity does not ask for obtainedInLootbox as the fallback does.
        Assert.Equal("rainbow", Skins.GetRandomSkin(SkinCategoryEnum.Unique)); // its own rarity still finds it
    }

    [Fact]
    public void ABoxForASkinAlreadyOwnedBecomesARandomBox()
    {
        using var h = new GameHarness().BootMain();
        Skins.UnlockSkinBall(Skins.GetSkinWithiD("diamond"));
        Skins.OpenLootBox("diamond");
        Assert.True(Skins.autoOpen);
        Assert.NotEqual("diamond", Skins.skinInLootbox);
        // The replacement box is random: it holds either another skin or 15 or 20 emeralds.
        Assert.True(Skins.skinInLootbox != "" || Skins.emeraldsInLootbox is 15 or 20);
        // The scene change needs a step before the active scene can be read.
        h.host.Step();
        Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);
    }

    /// <summary>
    /// What a gift holds is drawn at random, so several seeds are tried.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void WithEveryLootBoxSkinOwnedEveryGiftIsAnEmeraldBox(int seed)
    {
        using var h = new GameHarness(seed).BootMain();
        UnlockAllLootable();
        Assert.False(Skins.IsAnyRemainingRandomSkins());
        // Opening a box with an empty id counts as a random box, so it belongs with the gifts.
        foreach (Action gift in new Action[] { Skins.GiftRandomLootbox, Skins.GiftRareLootbox, Skins.GiftCheapLootBox, Skins.OpenRandomLootbox, () => Skins.OpenLootBox("") })
        {
            // Cleared so that an amount left by the gift before cannot pass for this one's.
            Skins.emeraldsInLootbox = 0;
            gift();
            Assert.Equal("", Skins.skinInLootbox);
            Assert.Contains(Skins.emeraldsInLootbox, new[] { 15, 20 });
            Assert.Contains("     opening lootbox with gems: " + Skins.emeraldsInLootbox, h.host.logLines);
        }
    }

    [Fact]
    public void ASkinBoxNamesItsSkinAndLoadsTheLootBoxScene()
    {
        using var h = new GameHarness().BootMain();
        Skins.OpenLootBox("rainbow");
        Assert.Equal(("rainbow", true), (Skins.skinInLootbox, Skins.autoOpen));
        Assert.Contains("     skin: rainbow", h.host.logLines);
        Skins.GiftRareLootbox();
        Assert.Equal(SkinCategoryEnum.Rare, Skins.GetSkinWithiD(Skins.skinInLootbox).category);
        Assert.Contains("Forcing rare category", h.host.logLines);
        h.host.Step();
        Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);
    }
}
