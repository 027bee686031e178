/*
 * Checks the daily rewards dialog on the main screen: when it opens, how its seven cards look and
 * what claiming does. Boot writes the player's progress, skins and a fixed reward cycle into a
 * running game, then loads the main scene again so that the dialog is built from them. Card looks
 * are read from colours and active nodes, and claims go through the button or Claim. The day
 * changes only when a test advances the wall clock.
 */
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

public class DailyRewardsDialogTests
{
    /// <summary>
    /// Read through the static reference at each use, so it follows the instance that is current
    /// after Boot's scene load.
    /// </summary>
    static DailyRewardsManager daily => DailyRewardsManager.dailyRewardsManagerRef;
    static DailyRewardsDialog dialog => UIManager.uiManagerRef.dailyRewardsDialog;

    /// <summary>
    /// The main screen of a player with <paramref name="levelUnlocked"/>, on a fresh install (so
    /// today's reward is due), its cycle the one r = 0.7 draws with <paramref name="claimed"/> days claimed.
    /// </summary>
    static GameHarness Boot(int levelUnlocked = 4, int claimed = 0, bool rainbowOwned = false, bool allSkinsOwned = false, bool everySkinWon = false)
    {
        var h = new GameHarness().BootMain();
        h.state.levelUnlocked = levelUnlocked;
        var skins = SkinManager.skinManagerRef;
        // Two ways to own the skins, kept apart because the cards react differently: the bulk
        // unlock turns the boxes into emeralds, while winning the skins one by one leaves them as
        // they are.
        if (allSkinsOwned) skins.UnlockAllSkins();
        if (everySkinWon) foreach (var skin in skins.skinBallList) skins.UnlockSkinBall(skin);
        // The cycle drawn during boot is random, so it is dropped and replaced by the one for 0.7,
        // which gives the tests fixed amounts.
        daily.generatedRewards.Clear();
        DailyRewardsManager.FillCycle(daily.generatedRewards, 0.7f, rainbowOwned);
        // Ids count from 0, so nothing claimed is -1 and three claimed days give 2, which makes
        // card 3 the next one due.
        daily.lastClaimedId = claimed - 1;
        // The scene is loaded only after the state is written, since the dialog opens and fills
        // its cards as the main screen comes up.
        h.world.LoadSceneNow(GameScenes.Main);
        h.host.StepSeconds(0.5f);
        return h;
    }

    static bool Shown(Node node) => node.activeInHierarchy;

    /// <summary>
    /// Levels count from 0, so 3 is the fourth level and just too early, and 4 is the fifth.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheMainScreenOpensTheDueRewardFromTheFifthLevelOn(int levelUnlocked, bool opens)
    {
        using var h = Boot(levelUnlocked);
        Assert.Equal(opens, dialog.isOpen);
        Assert.Equal(opens, Shown(dialog.node));
    }

    [Fact]
    public void WithNothingClaimedNoCardIsGreyedAndTheFirstIsHighlighted()
    {
        using var h = Boot();
        var cards = dialog.dailyRewards;
        Assert.Equal(7, cards.Length);
        Assert.All(cards, c => Assert.False(Shown(c.checkClaimed)));
        Assert.All(cards, c => Assert.Equal(1f, c.pannel.color.a));
        // The highlight is a colour: the due card's panel takes the colour of its activeSprite,
        // and the next card's panel must not.
        Assert.Equal(cards[0].activeSprite.color, cards[0].pannel.color);
        Assert.NotEqual(cards[0].activeSprite.color, cards[1].pannel.color);
        Assert.Equal(new[] { "Day 1", "Day 2", "Day 3", "Day 4", "Day 5", "Day 6", "Day 7" }, cards.Select(c => c.dayLabel.textField.text));
        // The first two rewards of the 0.7 cycle: 3 gems, then 8 emeralds, told apart by the
        // icon's tint.
        Assert.Equal((UiFactory.Gem, "3"), (cards[0].rewardImage.color, cards[0].amountLabel.text));
        Assert.Equal((UiFactory.Emerald, "8"), (cards[1].rewardImage.color, cards[1].amountLabel.text));
    }

    [Fact]
    public void WithThreeClaimedTheyAreGreyedAndTickedAndTheChestOfTheFourthIsHighlighted()
    {
        using var h = Boot(claimed: 3);
        var cards = dialog.dailyRewards;
        foreach (var claimed in cards.Take(3))
        {
            Assert.True(Shown(claimed.checkClaimed));
            // Claimed cards fade by alpha, the panel to 0.7 and its contents to 0.6, whereas an
            // unclaimed panel stays at 1.
            Assert.Equal(0.7f, claimed.pannel.color.a);
            Assert.Equal(0.6f, claimed.rewardImage.color.a);
            Assert.Equal(0.6f, claimed.dayLabel.textField.color.a);
            Assert.Equal(claimed.dayLabel.textField.color, claimed.amountLabel.color);
        }
        var box = cards[3];
        Assert.False(Shown(box.checkClaimed));
        Assert.Equal(box.activeSprite.color, box.pannel.color);
        // A box hides what it holds: the chest takes the place of both the reward image and the
        // amount.
        Assert.True(Shown(box.imageChest.node));
        Assert.False(Shown(box.rewardImage.node));
        Assert.False(Shown(box.amountLabel.node));
        Assert.False(Shown(box.uniqueSkinGameobject));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheSeventhCardShowsTheUniqueSkinOrTheChest(bool rainbowOwned, bool unique)
    {
        // The flag goes into FillCycle, so ownership is settled when the cycle is drawn and shows
        // on the seventh card.
        using var h = Boot(rainbowOwned: rainbowOwned);
        var last = dialog.dailyRewards[6];
        Assert.Equal(unique, Shown(last.uniqueSkinGameobject));
        Assert.Equal(unique, Shown(last.uniqueLabel));
        Assert.Equal(!unique, Shown(last.imageChest.node));
        Assert.False(Shown(last.rewardImage.node));
        Assert.False(Shown(last.amountLabel.node));
    }

    [Fact]
    public void WithEverySkinWonOneByOneTheCardsStillShowTheChestAndTheUniqueSkin()
    {
        using var h = Boot(everySkinWon: true);
        // The unique skin counts as owned by now, yet the cycle was drawn with rainbowOwned false
        // and the seventh card keeps showing the skin.
        Assert.True(DailyRewardsManager.UniqueSkinOwned());
        var (box, unique) = (dialog.dailyRewards[3], dialog.dailyRewards[6]);
        Assert.True(Shown(box.imageChest.node));
        Assert.False(Shown(box.rewardImage.node) || Shown(box.amountLabel.node) || Shown(box.uniqueSkinGameobject));
        Assert.True(Shown(unique.uniqueSkinGameobject) && Shown(unique.uniqueLabel));
        Assert.False(Shown(unique.imageChest.node) || Shown(unique.rewardImage.node) || Shown(unique.amountLabel.node));
    }

    [Fact]
    public void WithEverySkinOwnedTheBoxesOfTheFourthAndSeventhDayShowEmeralds()
    {
        using var h = Boot(allSkinsOwned: true);
        foreach (var box in new[] { dialog.dailyRewards[3], dialog.dailyRewards[6] })
        {
            // The amount is a range because the card stands for a box whose exact content is not
            // shown before the claim.
            Assert.Equal((UiFactory.Emerald, "15-20"), (box.rewardImage.color, box.amountLabel.text));
            Assert.True(Shown(box.rewardImage.node) && Shown(box.amountLabel.node));
            Assert.False(Shown(box.imageChest.node) || Shown(box.uniqueSkinGameobject) || Shown(box.uniqueLabel));
        }
    }

    [Fact]
    public void TheClaimButtonCreditsTodaysGemsAndClosesTheDialog()
    {
        using var h = Boot();
        var claim = dialog.node.Find("Dialog").Find("ClaimButton").GetComponent<Widget>();
        // Taps the widget as a player would, so the button's wiring is tested along with the
        // claim.
        h.host.Tap(claim);
        h.host.Step();
        Assert.False(dialog.isOpen);
        Assert.False(Shown(dialog.node));
        // A fresh install has no gems, so day one's 3 are the whole balance, and the last claimed
        // id moves from -1 to 0.
        Assert.Equal((3, 0), (h.state.diamonds, h.state.lastDRClaimedId));
        Assert.False(daily.mustShowDialog);
    }

    [Fact]
    public void AResumeOnANewDayOpensTheDialogOnTheMainScreenButNotDuringPlay()
    {
        using var h = Boot();
        dialog.Claim();
        h.host.Step();

        // The clock moves before the pause and resume, so the resume is the moment at which the
        // new day is noticed.
        h.host.wallClock.Advance(TimeSpan.FromDays(1));
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        Assert.True(dialog.isOpen);
        Assert.Equal(dialog.dailyRewards[1].activeSprite.color, dialog.dailyRewards[1].pannel.color);
        // Claims the second day, so that a reward due later in the test can only come from the
        // next clock change.
        dialog.Claim();

        h.game.StartLevel();
        h.host.Step();
        h.host.wallClock.Advance(TimeSpan.FromDays(1));
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        // During play the reward is still recorded as due, but the dialog must not open over the
        // running level.
        Assert.True(daily.mustShowDialog);
        Assert.False(dialog.isOpen);
    }
}
