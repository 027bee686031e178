using System.Collections;
using System.Globalization;
using Ravelo.Ball;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Services;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Shown when a level is won: the level's number, the share of players beaten there, and on a first
/// completion the progress through the current block of five levels, whose last level (and level 3
/// in the first block) earns a loot box. The continue button hands out that gift, sometimes offers
/// the loot box screen, or reloads the game scene for the next level.
/// </summary>
public sealed partial class LevelCompleteDialog : Dialog
{
    int level;
    public LocLabel titleLabel;
    public Node progressGiftAnchor;
    public Slider sliderProgress;
    public List<ProgressGiftPoint> giftPoints = new();
    public LocLabel playersBeatLabel;
    bool firstTimeWon;
    bool mustShowGift = false;
    public Node gift3;
    bool forceRareCategory = false;
    /// <summary>"You earned a gift!", shown once the bar has filled up to a gift.</summary>
    public Node giftEarned;
    public Button continueButton;
    /// <summary>Shows the run just finished again; offered when no gift waits on continue, which a replay would skip.</summary>
    public Button watchButton;
    /// <summary>What this run earned, shown on every completion: the gems picked up and the distance.</summary>
    public Widget runSummary;
    public Label runGemsText;
    public LocLabel runDistanceLabel;
    /// <summary>"Next gift" over the bar, which "You earned a gift!" replaces.</summary>
    public Node nextGiftCaption;

    static SkinManager skins => SkinManager.skinManagerRef;

    public void OpenLevelComplete(int level, bool firstTime)
    {
        this.level = level;
        firstTimeWon = firstTime;
        Open();
        if (titleLabel.Exists()) titleLabel.ApplyDynText((level + 1).ToString(CultureInfo.InvariantCulture));
        float p = GetBeatenPlayers(level);
        if (playersBeatLabel.Exists())
        {
            playersBeatLabel.node.SetActive(p > 0f);
            if (p > 0f) playersBeatLabel.ApplyDynText(p.ToString("F1", CultureInfo.InvariantCulture));
        }
        ShowRunSummary();
        ShowWatch();
    }

    void ShowWatch()
    {
        var recorder = RunRecorder.runRecorderRef;
        if (watchButton.Exists()) watchButton.node.SetActive(!mustShowGift && recorder.Exists() && recorder.last is { startTick: >= 0, result.end: RunResult.Finish });
    }

    public void WatchClicked()
    {
        var recorder = RunRecorder.runRecorderRef;
        if (mustShowGift || !recorder.Exists()) return;
        RunReplayer.Watch(world, recorder.last);
    }

    void ShowRunSummary()
    {
        var ball = Player.playerRef;
        if (!runSummary.Exists() || !ball.Exists()) return;
        if (runGemsText.Exists()) runGemsText.text = "+" + ball.gemsPickedInLevel.ToString(CultureInfo.InvariantCulture);
        if (runDistanceLabel.Exists()) runDistanceLabel.ApplyDynText(UIManager.ShownMetres(ball).ToString(CultureInfo.InvariantCulture));
    }

    public override void Open()
    {
        base.Open();
        if (giftEarned.Exists()) giftEarned.SetActive(false);
        if (nextGiftCaption.Exists()) nextGiftCaption.SetActive(true);
        var state = StateManager.stateManagerRef;
        if (!firstTimeWon || !state.Exists() || (skins.Exists() && skins.AreAllSkinsUnlocked()))
        {
            if (progressGiftAnchor.Exists()) progressGiftAnchor.SetActive(false);
            return;
        }
        if (progressGiftAnchor.Exists()) progressGiftAnchor.SetActive(true);
        int won = state.levelUnlocked;
        if (gift3.Exists()) gift3.SetActive(won <= 3);
        int first = won - (won - 1) % 5;
        int start = 5 * ((won - 1) / 5);
        int n = giftPoints.Count;
        int giftLevel = first + n - 1;
        for (int i = 0; i < n; i++)
            giftPoints[i].Set(first + i < won, (first + i).ToString(CultureInfo.InvariantCulture));
        if (sliderProgress.Exists()) sliderProgress.value = (won - 0.5f - start) / n;
        var rating = RatingManager.ratingManagerRef;
        if (won == giftLevel && rating.Exists() && rating.ShouldShowRatingPrompt(won))
        {
            // The prompt opens on the next main screen, and this gift is the rare one.
            rating.PrepareRating();
            forceRareCategory = true;
        }
        StartSequence(FillBarCoroutine(start, won, giftLevel));
    }

    public override void Close() => base.Close();

    IEnumerator FillBarCoroutine(int startingLevel, int wonLevel, int giftLevel)
    {
        mustShowGift = (startingLevel == 0 && wonLevel == 3) || wonLevel == giftLevel;
        ShowWatch();
        yield return Wait.Seconds(1.6f);
        float span = giftLevel - startingLevel;
        float from = (wonLevel - 0.5f - startingLevel) / span;
        float to = (wonLevel - startingLevel) / span;
        double start = world.clock.time;
        while (world.clock.time <= start + 0.8)
        {
            float t = Math.Clamp((float)((world.clock.time - start) / 0.8), 0f, 1f);
            if (sliderProgress.Exists()) sliderProgress.value = from + (to - from) * t;
            yield return Wait.EndOfFrame;
        }
        // The last frame of the fill may fall just short of its end: the bar ends on the won level.
        if (sliderProgress.Exists()) sliderProgress.value = to;
        int k = wonLevel - startingLevel - 1;
        if (k >= 0 && k < giftPoints.Count)
        {
            var audio = AudioManager.audioManagerRef;
            if (audio.Exists()) audio.PlayGemFX();
            giftPoints[k].SetActive(true, true);
        }
        if (!mustShowGift) yield break;
        if (giftEarned.Exists()) giftEarned.SetActive(true);
        if (nextGiftCaption.Exists()) nextGiftCaption.SetActive(false);
    }

    /// <summary>The percentage of players beaten at a level index, from the remote table; 0 without one.</summary>
    public float GetBeatenPlayers(int level)
    {
        var remote = RemoteSettingsMan.remoteSettingsRef;
        var table = remote.Exists() ? remote.remoteCompletionRate : null;
        return BeatenPlayers(table, level);
    }

    /// <summary>
    /// Interpolates the table at a level index: from the last entry at or below it towards the next
    /// one, the last entry's rate beyond the table's end, 0 before its start. Entries without a rate
    /// are skipped; an entry whose next one has no rate counts as the last.
    /// </summary>
    public static float BeatenPlayers(CompletionRate table, int level)
    {
        if (table?.levels == null || table.levels.Length == 0 || table.rate == null) return 0f;
        var levels = table.levels;
        var rate = table.rate;
        for (int r = levels.Length - 1; r >= 0; r--)
        {
            if (r >= rate.Length || levels[r] > level) continue;
            if (r + 1 >= levels.Length || r + 1 >= rate.Length) return rate[r];
            float t = Math.Clamp((float)(level - levels[r]) / (levels[r + 1] - levels[r]), 0f, 1f);
            return rate[r] + (rate[r + 1] - rate[r]) * t;
        }
        return 0f;
    }

    public void ContinueClicked()
    {
        // The scene is replaced after this; a second press must not hand out a second gift.
        if (continueButton.Exists())
        {
            if (!continueButton.interactable) return;
            continueButton.interactable = false;
        }
        var catalogue = skins;
        if (mustShowGift && catalogue.Exists())
        {
            if (forceRareCategory)
            {
                if (catalogue.isSkinUnlocked("diamond")) catalogue.GiftRareLootbox();
                else catalogue.OpenLootBox("diamond");
            }
            else if (level > 15) catalogue.GiftCheapLootBox();
            else catalogue.GiftRandomLootbox();
            return;
        }
        var state = StateManager.stateManagerRef;
        if (catalogue.Exists() && state.emmeralds >= catalogue.lootBoxCost && catalogue.IsAnyRemainingRandomSkins()
            && world.metaRandom.Range(0, 100) >= 51)
        {
            world.LoadScene(GameScenes.LootBox);
            return;
        }
        var game = GameManager.gameManagerRef;
        if (game.Exists()) game.ResetScene();
    }
}
