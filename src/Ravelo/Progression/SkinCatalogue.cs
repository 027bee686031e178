/*
 * Turns the skin catalogue's JSON into checked lists a skin manager can take over. Load reads the
 * packaged text and hands it to Parse, which deserializes it into private entry classes that
 * mirror the file. Fill then checks those entries and copies the good ones into the public lists,
 * categories before skins, because its last step compares the two. ApplyTo finally passes the
 * result to a manager, which must happen before that manager builds its dictionaries from the
 * lists.
 */
using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Progression;

/// <summary>
/// The designers' skin catalogue, packaged as "skins.json": the loot-box price, the display data of
/// each rarity, the draw weights and the skins in display order, each with the look its ball model is
/// built from (<see cref="SkinLook"/>). Read with System.Text.Json and checked entry by entry: an
/// entry that is wrong is left out with an error naming the file and the entry, and a file that
/// cannot be read at all, or leaves no skin, gives the classic ball alone, so the game always has a
/// skin to put on.
/// </summary>
public sealed class SkinCatalogue
{
    public const string FileName = "skins.json";

    /// <summary>
    /// Stays at 50 when the file gives no price or one that is not above zero.
    /// </summary>
    public int lootBoxCost = 50;
    public readonly List<SkinCategoryConfig> categoryConfig = new();
    public readonly List<SkinCategoryChance> lootBoxCategoryChances = new();
    /// <summary>
    /// Order matters: with no stored selection, SkinManager selects the first skin here.
    /// </summary>
    public readonly List<SkinBall> skins = new();

    /// <summary>Gives a manager this catalogue as its scene data.</summary>
    public void ApplyTo(SkinManager manager)
    {
        // The manager gets its own lists, but the elements are shared with the catalogue.
        // SkinManager copies each SkinBall before it changes the unlocked flag, so these skins
        // keep the state the file gave them.
        manager.lootBoxCost = lootBoxCost;
        manager.categoryConfig = new List<SkinCategoryConfig>(categoryConfig);
        manager.lootBoxCategoryChances = new List<SkinCategoryChance>(lootBoxCategoryChances);
        manager.skinBallListTemplate = new List<SkinBall>(skins);
    }

    /// <summary>The packaged catalogue.</summary>
    public static SkinCatalogue Load(Log log)
    {
        var text = GameResources.ReadText(FileName);
        if (text == null) log.Error(FileName + " is missing; only the classic skin is available");
        // Parse runs for a missing file too, so the classic skin comes from the same fallback as
        // for unreadable text.
        return Parse(text ?? "", log);
    }

    // ---------- the file's shape ----------

    sealed class FileData
    {
        /// <summary>
        /// Nullable so that an absent price, which silently keeps the default, differs from a
        /// written 0, which is logged as wrong.
        /// </summary>
        public int? lootBoxCost { get; set; }
        public List<CategoryEntry> categories { get; set; }
        public List<ChanceEntry> lootBoxCategoryChances { get; set; }
        public List<SkinEntry> skins { get; set; }
    }

    sealed class CategoryEntry
    {
        public string id { get; set; }
        public string categoryName { get; set; }
        public string categoryColor { get; set; }
    }

    sealed class ChanceEntry
    {
        public string id { get; set; }
        public float? chance { get; set; }
    }

    sealed class SkinEntry
    {
        public string id { get; set; }
        public string skinName { get; set; }
        public string skinDescription { get; set; }
        public string category { get; set; }
        public bool isUnlocked { get; set; }
        /// <summary>
        /// Stays true when the key is absent, so a skin must opt out of the random pool explicitly.
        /// </summary>
        public bool obtainedInLootbox { get; set; } = true;
        public SkinLook look { get; set; }
    }

    /// <summary>
    /// Comments and trailing commas are tolerated, but an unknown key, even inside a skin's look,
    /// raises a JsonException. A misspelt key therefore costs the whole file, not just its entry.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a catalogue from the text of the file; every problem is logged as an error.</summary>
    public static SkinCatalogue Parse(string text, Log log)
    {
        var catalogue = new SkinCatalogue();
        FileData data = null;
        try
        {
            data = JsonSerializer.Deserialize<FileData>(text, Options);
        }
        catch (JsonException e)
        {
            log.Error(FileName + " cannot be read (" + e.Message + "); only the classic skin is available");
        }
        if (data != null) catalogue.Fill(data, log);
        // Tests the outcome rather than the cause, so it covers both a failed read and a file
        // whose skins were all rejected. In the second case the price, categories and chances
        // already filled in are kept.
        if (catalogue.skins.Count == 0)
        {
            if (data != null) log.Error(FileName + " holds no usable skin; only the classic skin is available");
            catalogue.skins.Add(Classic());
        }
        return catalogue;
    }

    void Fill(FileData data, Log log)
    {
        // Only logs; each caller must follow it with continue to actually skip the entry.
        void Error(string entry, string problem) => log.Error(FileName + ": " + entry + ": " + problem + "; entry left out");

        if (data.lootBoxCost is int cost)
        {
            if (cost > 0) lootBoxCost = cost;
            else log.Error(FileName + ": lootBoxCost " + cost + " is not a price; " + lootBoxCost + " is used");
        }

        var categories = data.categories ?? new List<CategoryEntry>();
        for (int i = 0; i < categories.Count; i++)
        {
            var entry = categories[i];
            // A JSON null in the array arrives as a null entry, hence the null-conditional access
            // here and the null test that follows.
            string where = "categories[" + i + "] (\"" + entry?.id + "\")";
            if (entry == null || !TryCategory(entry.id, out var id)) { Error(where, "unknown category"); continue; }
            // The first entry for a rarity wins.
            if (categoryConfig.Exists(c => c.id == id)) { Error(where, "category given twice"); continue; }
            if (string.IsNullOrEmpty(entry.categoryName)) { Error(where, "no categoryName"); continue; }
            if (!SkinLook.TryColor(entry.categoryColor, out var color)) { Error(where, "categoryColor \"" + entry.categoryColor + "\" is not #RRGGBB or #RRGGBBAA"); continue; }
            categoryConfig.Add(new SkinCategoryConfig { id = id, categoryName = entry.categoryName, categoryColor = color });
        }

        var chances = data.lootBoxCategoryChances ?? new List<ChanceEntry>();
        for (int i = 0; i < chances.Count; i++)
        {
            var entry = chances[i];
            string where = "lootBoxCategoryChances[" + i + "] (\"" + entry?.id + "\")";
            if (entry == null || !TryCategory(entry.id, out var id)) { Error(where, "unknown category"); continue; }
            float chance = entry.chance ?? 1f;
            // Written as a negated comparison so that NaN is rejected as well. Weights are
            // relative and need not add up to 100: 6, 3 and 1 become the running totals 6, 9 and
            // 10 in SkinManager's draw. A rarity listed twice is kept, and both weights count.
            if (!(chance >= 0f) || float.IsInfinity(chance)) { Error(where, "chance must be a number of at least 0"); continue; }
            lootBoxCategoryChances.Add(new SkinCategoryChance(id, chance));
        }

        var entries = data.skins ?? new List<SkinEntry>();
        var ids = new HashSet<string>();
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            string where = "skins[" + i + "] (\"" + entry?.id + "\")";
            if (entry == null || string.IsNullOrWhiteSpace(entry.id)) { Error(where, "no id"); continue; }
            // The id is claimed before the remaining checks, so a later entry with the same id is
            // left out even if this one is then rejected.
            if (!ids.Add(entry.id)) { Error(where, "id given twice"); continue; }
            if (string.IsNullOrWhiteSpace(entry.skinName)) { Error(where, "no skinName"); continue; }
            if (!TryCategory(entry.category, out var category)) { Error(where, "unknown category \"" + entry.category + "\""); continue; }
            var look = entry.look ?? new SkinLook();
            // Must pass before the model is built, because SkinLook.ColorOf replaces a bad colour
            // with its fallback without reporting it.
            var problem = look.Validate();
            if (problem != null) { Error(where, problem); continue; }
            skins.Add(new SkinBall
            {
                id = entry.id,
                skinName = entry.skinName,
                skinDescription = entry.skinDescription ?? "",
                category = category,
                isUnlocked = entry.isUnlocked,
                obtainedInLootbox = entry.obtainedInLootbox,
                prefabBall = SkinModels.Template(entry.id, look),
            });
        }
        // Runs once the skins are complete and logs once per affected skin; the skins themselves
        // stay in the catalogue.
        foreach (var skin in skins)
            if (!categoryConfig.Exists(c => c.id == skin.category))
                log.Error(FileName + ": skins of category " + skin.category + " have no entry in categories; their rarity is shown without a name");
    }

    /// <summary>Only the names of the rarities count, exactly as they are spelt; numbers do not.</summary>
    static bool TryCategory(string text, out SkinCategoryEnum category)
    {
        // Enum.TryParse alone would accept "1" as Rare, and even undefined numbers, so the text
        // must first match a declared name. The match is case-sensitive: "rare" fails.
        category = default;
        return text != null && Enum.GetNames<SkinCategoryEnum>().Contains(text) && Enum.TryParse(text, out category);
    }

    /// <summary>
    /// Already unlocked, so the loot-box draw never picks it.
    /// </summary>
    static SkinBall Classic() => new()
    {
        id = "classic",
        skinName = "Classic",
        skinDescription = "SKIN_DESC_CLASSIC",
        category = SkinCategoryEnum.Common,
        isUnlocked = true,
        obtainedInLootbox = false,
        prefabBall = SkinModels.Template("classic", new SkinLook()),
    };
}
