/*
 * Checks when the rating prompt becomes due, when it opens and what a submitted rating does. A win
 * makes the manager mark the prompt as due, the next load of the main scene opens it, and opening
 * it clears the mark and stores the date of the next one. Submitting a star opens an address
 * through the platform's opener and stores the rated mark, which ends all later prompts. The level
 * tests go through WinFirstTime, while the dialog tests call PrepareRating and reload.
 */
using Ravelo.Engine.Ui;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Ui;

public class RatingPromptTests
{
    /// <summary>
    /// Read anew on each use, because a reload or a restart can put another manager behind the
    /// static reference.
    /// </summary>
    static RatingManager Rating => RatingManager.ratingManagerRef;
    static RatingPromptDialog Prompt => (RatingPromptDialog)UIManager.uiManagerRef.ratingPromptDialog;

    /// <summary>Wins the level with this number for the first time and continues.</summary>
    static void WinFirstTime(GameHarness h, int levelNumber)
    {
        // The unlocked index counts from zero: for level 10 it is 9. It is set before the reload
        // so that the scene starts from it, and the cleared selection keeps an earlier call's
        // level from being played instead.
        h.state.levelUnlocked = levelNumber - 1;
        h.session.lastSelectedLevel = -1;
        h.ReloadMain();
        h.game.StartLevel();
        h.game.FinishedLevel();
    }

    [Fact]
    public void AGiftLevelFromTheTenthOnPreparesThePromptWhichOpensOnTheNextMainScreenOncePerPeriod()
    {
        using var h = Boot();
        WinFirstTime(h, 9);
        Assert.False(Rating.MustShowRating());

        WinFirstTime(h, 10);
        Assert.True(Rating.MustShowRating());
        // The win dialog gets three seconds before Continue is pressed; the gift skin is in the
        // loot box after that.
        h.host.StepSeconds(3f);
        UIManager.uiManagerRef.levelCompletedDialog.ContinueClicked();
        Assert.Equal("diamond", Skins.skinInLootbox);

        h.ReloadMain();
        Assert.True(Prompt.node.activeSelfFlag);
        // Opening the prompt uses up the mark, so it cannot open again on the next reload.
        Assert.False(Rating.MustShowRating());
        // Today's reward is due as well, but only one prompt opens by itself.
        Assert.True(DailyRewardsManager.dailyRewardsManagerRef.mustShowDialog);
        Assert.False(UIManager.uiManagerRef.dailyRewardsDialog.node.activeSelfFlag);
        var now = h.host.wallClock.Now;
        Assert.True(StoredDateTime.TryParse((string)h.platform.storedSettings.values[RatingManager.NextPromptKey], out var next));
        // The date is stored as text, so the comparison allows a second for what the format drops.
        Assert.Equal(now.AddDays(2), next, TimeSpan.FromSeconds(1));

        // Closed without a rating: not due again for two days, nor opened on later main screens.
        Prompt.Close();
        h.ReloadMain();
        Assert.False(Prompt.node.activeSelfFlag);
        Assert.False(Rating.ShouldShowRatingPrompt(15));
        // Level 15 would qualify by its number, but the two days have not passed, so the win
        // prepares nothing.
        WinFirstTime(h, 15);
        Assert.False(Rating.MustShowRating());

        // The restart keeps the stored settings and moves on by the whole period, so the date has
        // to be read back from storage. Level 10 then qualifies again while 9 still fails on its
        // number.
        using var later = h.Restart(TimeSpan.FromDays(2));
        later.BootMain();
        Assert.True(later.host.Logged("Next rating prompt at " + next));
        Assert.True(Rating.ShouldShowRatingPrompt(10));
        Assert.False(Rating.ShouldShowRatingPrompt(9));
        Assert.Empty(later.host.errors);
    }

    /// <summary>
    /// The 0 case shows that the presence of the key decides, not its value.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void AnyStoredRatedMarkStopsThePromptForGood(int value)
    {
        using var h = new GameHarness();
        h.platform.storedSettings.SetInt(RatingManager.WasRatedKey, value);
        h.BootMain();
        Assert.False(Rating.ShouldShowRatingPrompt(100));
    }

    /// <summary>
    /// Stars are indexed from zero: 2 is the third star and still leads to the mail, 3 is the
    /// fourth and leads to the store page.
    /// </summary>
    [Theory]
    [InlineData(0, "mailto:support@ravelo.games?subject=Ravelo%20-%20Review&body=")]
    [InlineData(2, "mailto:support@ravelo.games?subject=Ravelo%20-%20Review&body=")]
    [InlineData(3, "https://ravelo.itch.io/ravelo")]
    [InlineData(4, "https://ravelo.itch.io/ravelo")]
    public void ALowRatingOpensAnEmailAndAHighOneTheStorePageAndBothMarkTheGameRated(int star, string address)
    {
        using var h = Boot(levelUnlocked: 10);
        Rating.PrepareRating();
        h.ReloadMain();
        h.host.StepSeconds(0.5f); // the fade from black clears
        var prompt = Prompt;
        Assert.True(prompt.node.activeSelfFlag);

        // Without a chosen star, submitting must leave the prompt open, open no address and store
        // no mark.
        prompt.SubmitRating();
        Assert.True(prompt.node.activeSelfFlag);
        Assert.Empty(h.platform.urlOpener.opened);
        Assert.False(h.platform.storedSettings.HasKey(RatingManager.WasRatedKey));

        h.host.Tap(prompt.starButtons[star].node.GetComponent<Widget>());
        // Choosing a star lights it and those before it: for star 2, labels 0 to 2 are active and
        // 3 and 4 disabled.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= star ? prompt.starActive : prompt.starDisabled),
            prompt.starButtons.Select(b => b.node.Find("Label").GetComponent<Label>().color));
        Assert.Equal(prompt.enabledColor, prompt.submitText.color);

        prompt.SubmitRating();
        Assert.Equal(new[] { address }, h.platform.urlOpener.opened);
        Assert.False(prompt.node.activeSelfFlag);
        Assert.Equal(1, h.platform.storedSettings.GetInt(RatingManager.WasRatedKey));
        Assert.False(Rating.ShouldShowRatingPrompt(100));
    }

    /// <summary>
    /// The mail case expects the bare address, not the link with subject and body, since the player
    /// has to read or paste it.
    /// </summary>
    [Theory]
    [InlineData(4, "https://ravelo.itch.io/ravelo", "No browser could be opened.")]
    [InlineData(0, "support@ravelo.games", "No mail program could be opened.")]
    public void WhenThePageOrTheMailCannotBeOpenedThePlayerGetsTheAddressOnScreenAndOnTheClipboard(int star, string address, string saying)
    {
        using var h = Boot(levelUnlocked: 10);
        Rating.PrepareRating();
        h.ReloadMain();
        h.host.StepSeconds(0.5f);
        var prompt = Prompt;
        h.platform.urlOpener.fails = true;
        prompt.StarClicked(star);
        prompt.SubmitRating();

        var notice = prompt.addressNotice;
        Assert.False(prompt.node.activeSelfFlag);
        Assert.True(notice.node.activeSelfFlag);
        Assert.Equal(address, notice.addressText.text);
        Assert.StartsWith(saying, notice.text.textField.text);
        Assert.Equal(new[] { address }, h.platform.clipboard.copied);
        // The rating counts as given even though nothing could be opened.
        Assert.True(h.platform.storedSettings.HasKey(RatingManager.WasRatedKey));

        h.host.Tap(notice.closeButton.node.GetComponent<Widget>());
        Assert.False(notice.node.activeSelfFlag);
    }
}
