using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Services;

/// <summary>What a house promotion is about, which picks its picture.</summary>
public enum PromotionKind
{
    /// <summary>A skin the player does not own yet.</summary>
    Skin,
    /// <summary>How many levels are left to the next level gift.</summary>
    Gift,
    /// <summary>The player on the leaderboard one place above the player.</summary>
    Rival,
    /// <summary>The player's best run of a level won, to race as a ghost.</summary>
    Ghost,
    /// <summary>Today's daily challenge, with who leads it when someone does.</summary>
    Challenge,
}

/// <summary>
/// One of the game's own promotions, as an advert shows it: a headline, a sentence with one value in
/// it, and a line under it (each a translation key; the values are shown as they stand).
/// </summary>
public sealed class Promotion
{
    public PromotionKind kind;
    public string titleKey;
    public string textKey;
    public string textValue;
    public string detailKey;
    /// <summary>The value of the detail line's "%n"; null when the line has none.</summary>
    public string detailValue;
    /// <summary>The skin promoted; null for the other kinds.</summary>
    public SkinBall skin;
    /// <summary>The promotion's colour: the skin's rarity, else the game's accent.</summary>
    public Color color = UiFactory.Accent;
}

/// <summary>
/// The game's own promotions, built from the player's real state at the moment an advert is asked
/// for: a skin not owned yet with its rarity, the levels left to the next level gift, the best run
/// kept of one of the last levels won (to race as a ghost), the leaderboard's row above the player
/// when the main screen's panel has loaded it, and today's daily challenge with its leader once the
/// game server has announced it. A player with every skin (so no gifts either), no best run kept, no
/// rival and no challenge known has nothing to be promoted, which the advertising network reports as no fill.
/// </summary>
public static class HousePromotions
{
    /// <summary>Whether the player's state holds anything to promote, drawing nothing.</summary>
    public static bool Any(World world) =>
        (!AllSkinsOwned() && (StateManager.stateManagerRef.Exists() || SkinManager.skinManagerRef.Exists()))
        || RowAbovePlayer(world) != null || GhostLevel(world) >= 0 || Challenge()?.today != null;

    static bool AllSkinsOwned()
    {
        var skins = SkinManager.skinManagerRef;
        var state = StateManager.stateManagerRef;
        return (skins.Exists() && skins.AreAllSkinsUnlocked()) || (state.Exists() && state.unlockAllSkins);
    }

    /// <summary>Every promotion the player's state holds now, in a fixed order; the skin is drawn from those not owned.</summary>
    public static List<Promotion> Available(World world)
    {
        var found = new List<Promotion>();
        var skins = SkinManager.skinManagerRef;
        var state = StateManager.stateManagerRef;
        bool allSkins = AllSkinsOwned();

        if (skins.Exists() && !allSkins)
        {
            var missing = skins.skinBallList.Where(s => !s.isUnlocked && !skins.isSkinUnlocked(s.id)).ToList();
            if (missing.Count > 0)
            {
                var skin = missing[world.metaRandom.Range(0, missing.Count)];
                skins.categoryConfigDictionary.TryGetValue(skin.category, out var rarity);
                found.Add(new Promotion
                {
                    kind = PromotionKind.Skin, skin = skin,
                    titleKey = "AD_PROMO_SKIN_TITLE",
                    textKey = "AD_PROMO_SKIN_TEXT", textValue = skin.skinName,
                    detailKey = rarity?.categoryName ?? CategoryKey(skin.category),
                    color = rarity?.categoryColor ?? UiFactory.Accent,
                });
            }
        }

        if (state.Exists() && !allSkins)
        {
            found.Add(new Promotion
            {
                kind = PromotionKind.Gift,
                titleKey = "AD_PROMO_GIFT_TITLE",
                textKey = "AD_PROMO_GIFT_TEXT", textValue = LevelsToNextGift(state.levelUnlocked).ToString(CultureInfo.InvariantCulture),
                detailKey = "AD_PROMO_GIFT_HINT",
            });
        }

        int ghost = GhostLevel(world);
        if (ghost >= 0)
        {
            found.Add(new Promotion
            {
                kind = PromotionKind.Ghost,
                titleKey = "AD_PROMO_GHOST_TITLE",
                textKey = "AD_PROMO_GHOST_TEXT", textValue = (ghost + 1).ToString(CultureInfo.InvariantCulture),
                detailKey = "AD_PROMO_GHOST_HINT",
                color = UiFactory.Shield,
            });
        }

        var rival = RowAbovePlayer(world);
        if (rival != null)
        {
            found.Add(new Promotion
            {
                kind = PromotionKind.Rival,
                titleKey = "AD_PROMO_RIVAL_TITLE",
                textKey = "AD_PROMO_RIVAL_TEXT", textValue = rival.name,
                detailKey = "HUD_LEVEL", detailValue = rival.score.ToString(CultureInfo.InvariantCulture),
            });
        }

        var challenge = Challenge();
        if (challenge?.today != null)
        {
            string leader = string.IsNullOrEmpty(challenge.leader) ? null : challenge.leader;
            found.Add(new Promotion
            {
                kind = PromotionKind.Challenge,
                titleKey = "AD_PROMO_CHALLENGE_TITLE",
                textKey = leader != null ? "AD_PROMO_CHALLENGE_LEADER" : "AD_PROMO_CHALLENGE_OPEN", textValue = leader,
                detailKey = "AD_PROMO_CHALLENGE_HINT",
                color = UiFactory.Good,
            });
        }
        return found;
    }

    /// <summary>One promotion drawn from what is available, or null when there is nothing to promote.</summary>
    public static Promotion Pick(World world)
    {
        var found = Available(world);
        return found.Count == 0 ? null : found[world.metaRandom.Range(0, found.Count)];
    }

    /// <summary>
    /// Levels still to win before the next level gift, counted from the levels won so far: the third
    /// level brings the first gift, then every fifth.
    /// </summary>
    public static int LevelsToNextGift(int levelsWon)
    {
        int target = levelsWon < 3 ? 3 : (levelsWon / 5 + 1) * 5;
        return target - levelsWon;
    }

    public static string CategoryKey(SkinCategoryEnum category) =>
        "SKIN_CATEGORY_" + category.ToString().ToUpperInvariant();

    /// <summary>How many of the last levels won are looked at for a best run to race.</summary>
    public const int GhostLevelsLooked = 10;

    /// <summary>
    /// The newest level won, among the last few, whose best run is kept and reads as one (its index);
    /// -1 without one, or when the player has turned the ghost off.
    /// </summary>
    static int GhostLevel(World world)
    {
        var state = StateManager.stateManagerRef;
        var settings = SettingsManager.settingsManagerRef;
        if (!state.Exists() || (settings.Exists() && !settings.showGhost)) return -1;
        int newest = state.levelUnlocked - 1;
        for (int level = newest; level >= 0 && level > newest - GhostLevelsLooked; level--)
            if (RunLogStore.Best(level, world.log) != null) return level;
        return -1;
    }

    /// <summary>The game server's daily challenge; null without a server (offline).</summary>
    static IDailyChallenge Challenge() => GamePlatform.platformRef?.challenge;

    /// <summary>The row one place above the player's on a board the main screen's panel has loaded; null without one.</summary>
    static ScoreInfo RowAbovePlayer(World world)
    {
        foreach (var panel in world.FindAll<LeaderboardPanel>(includeInactive: true))
        {
            foreach (var board in panel.leaderboardDictionary.Values)
            {
                if (!board.isReady || board.playerInfo == null || board.scores == null) continue;
                var own = board.playerInfo;
                var above = board.scores.FirstOrDefault(s => s.position == own.position - 1 && s.id != own.id);
                if (above != null && above.name.Length > 0) return above;
            }
        }
        return null;
    }
}
