using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;

namespace Ravelo.Ui;

/// <summary>
/// Decides when to ask the player for a rating: from a given level on, at most once per period, and
/// never again once a rating was submitted. The prompt is prepared when a gift level is completed and
/// opens on the next main screen; the schedule and the rated mark live in the stored settings.
/// </summary>
public sealed class RatingManager : Component
{
    public static RatingManager ratingManagerRef;
    public const string NextPromptKey = "showNextRatingPromptAt";
    public const string WasRatedKey = "wasRated";

    public int showFromLevel = 10;
    public int showEachDays = 2;
    DateTime showNextRatingPromptAt;
    bool wasRated;
    bool mustShowRating;

    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref ratingManagerRef)) return;
        var store = settings;
        if (store == null) return;
        if (StoredDateTime.TryRead(store, NextPromptKey, world.log, out var at))
        {
            showNextRatingPromptAt = StoredDateTime.NoFurtherThan(at, world.wallClock.Now, TimeSpan.FromDays(showEachDays), NextPromptKey, world.log);
            world.log.Line("Next rating prompt at " + showNextRatingPromptAt);
        }
        if (store.HasKey(WasRatedKey)) wasRated = true;
    }

    /// <summary>Whether the prompt is due for a player whose first level not yet completed is <paramref name="level"/>.</summary>
    public bool ShouldShowRatingPrompt(int level) =>
        !wasRated && world.wallClock.Now >= showNextRatingPromptAt && level >= showFromLevel;

    public void PrepareRating() => mustShowRating = true;

    public bool MustShowRating() => mustShowRating;

    /// <summary>Opens the prompt now and starts the period before it may be due again.</summary>
    public void LaunchReview()
    {
        var ui = UIManager.uiManagerRef;
        var dialog = ui.Exists() ? ui.ratingPromptDialog : null;
        if (!dialog.Exists())
        {
            // Nothing was shown, so the prepared prompt waits for a main screen that has one.
            world.log.Line("No rating prompt on this screen; it stays prepared");
            return;
        }
        dialog.Open();
        mustShowRating = false;
        showNextRatingPromptAt = world.wallClock.Now.AddDays(showEachDays);
        var store = settings;
        if (store != null) StoredDateTime.Write(store, NextPromptKey, showNextRatingPromptAt);
    }

    public void SetAsRated()
    {
        wasRated = true;
        mustShowRating = false;
        settings?.SetInt(WasRatedKey, 1);
    }
}
