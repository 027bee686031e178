/*
 * Turns two JSON texts into a filled DifficultyManager and the list of looks it cycles through.
 * ManagerNode reads both resources and passes each text on, to ApplyTables and to ReadLooks. Both
 * take the same path: Parse builds plain data objects, the checks gather messages in an Errors
 * object, and the result of Report decides between the values read and the built-in fallback. Road
 * and Categories follow nested lists without testing them for null, so they must run after Check
 * has passed. The manager still needs a SetLevel call to pick a category and a look.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Platform;
using Ravelo.Shared;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Difficulty;

/// <summary>
/// The designers' tables, read from the packaged "difficulty.json" (numbers, the templates of both
/// roads and their difficulty categories) and "track_looks.json" (the looks of the levels, in turn).
/// Both are checked when the game scene is built: every error is logged with the file and the entry
/// it is in, a template name must exist and be of the right kind and road, and a file with any error
/// is set aside as a whole: the game then runs on plain built-in tables rather than on half a table.
/// </summary>
public static partial class DifficultyTables
{
    public const string TablesFile = "difficulty.json";
    /// <summary>
    /// Both file names also start each logged error, and Report compares against this one to word
    /// its fallback message.
    /// </summary>
    public const string LooksFile = "track_looks.json";

    /// <summary>
    /// Comments and trailing commas are accepted, as people edit these files by hand. Disallow
    /// makes an unknown key raise a JsonException, so a misspelt setting is reported instead of
    /// quietly leaving its default in force.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The scene's difficulty manager, with the designers' tables and looks.</summary>
    public static Node ManagerNode(Log log)
    {
        var node = new Node("DifficultyManager");
        var manager = node.AddComponent<DifficultyManager>();
        // The result can be ignored here, because the manager has usable templates and categories
        // either way. The two files are judged separately: an error in one does not set the other
        // aside.
        ApplyTables(manager, GameResources.ReadText(TablesFile), log);
        manager.looks = ReadLooks(GameResources.ReadText(LooksFile), log);
        return node;
    }

    /// <summary>Fills the manager from the tables' text; false (with the plain tables applied) when the text has errors.</summary>
    public static bool ApplyTables(DifficultyManager manager, string text, Log log)
    {
        // Nothing is written to the manager until Report has found the list empty. Parse adds an
        // error whenever it returns null, so file cannot be null after that test.
        var errors = new Errors(TablesFile);
        var file = Parse<TablesData>(text, errors);
        if (file != null) Check(file, errors);
        if (errors.Report(log))
        {
            // The number assignments below are not reached on this path, so the manager keeps the
            // numbers it came with and receives just templates and categories.
            ApplyPlainTables(manager);
            return false;
        }
        // The two deconstructions after the numbers depend on the order of the tuple that Road
        // returns. Its first six items share the type Template, so swapping two of them would
        // still compile and put, say, the finish where the joint belongs.
        manager.maxDifficultyLevel = file.maxDifficultyLevel;
        manager.easyDuration = file.easyDuration;
        manager.hardDuration = file.hardDuration;
        // The speed and steering pairs are starting values: GetMaxSpeed and GetRotationRelSpeed
        // overwrite them when remote settings exist.
        manager.easyMaxSpeed = file.easyMaxSpeed;
        manager.hardMaxSpeed = file.hardMaxSpeed;
        manager.easyRotationRelSpeed = file.easyRotationRelSpeed;
        manager.hardRotationRelSpeed = file.hardRotationRelSpeed;
        manager.easyChanceOfZeroRotation = file.easyChanceOfZeroRotation;
        manager.hardChanceOfZeroRotation = file.hardChanceOfZeroRotation;
        manager.minSegmentRotation = file.minSegmentRotation;
        manager.easySegmentRotation = file.easySegmentRotation;
        manager.hardSegmentRotation = file.hardSegmentRotation;
        (manager.initialInnerSegment, manager.innerJoint, manager.innerFinish, manager.innerEnemySegment,
            manager.innerBonusItem, manager.innerShield, manager.difficultyCategoriesInner) = Road(file.inner);
        (manager.initialOuterSegment, manager.outerJoint, manager.outerFinish, manager.outerEnemySegment,
            manager.outerBonusItem, manager.outerShield, manager.difficultyCategoriesExt) = Road(file.outer);
        return true;
    }

    /// <summary>One road's templates, in the order the manager keeps them, and its categories.</summary>
    static (Template initial, Template joint, Template finish, Template enemy, Template bonus, Template shield, List<DifficultyCategory> categories) Road(RoadData road) =>
        (TrackTemplates.Find(road.initialSegment), TrackTemplates.Find(road.joint), TrackTemplates.Find(road.finish),
            TrackTemplates.Find(road.enemySegment), TrackTemplates.Find(road.bonusItem), TrackTemplates.Find(road.shield), Categories(road));

    /// <summary>
    /// List order is kept and matters: SetLevel takes the last category whose applyFromLevel does
    /// not exceed the level. With entries from levels 0, 10 and 20, level 12 gets the second.
    /// Left-out objectChances become an empty list, so that category draws no objects. Weights are
    /// copied as they stand; DifficultyCategory.Init sums them later.
    /// </summary>
    static List<DifficultyCategory> Categories(RoadData road) => road.categories.Select(c => new DifficultyCategory
    {
        applyFromLevel = c.applyFromLevel,
        segmentChances = c.segmentChances.Select(e => new ObjectChance(TrackTemplates.Find(e.obj), e.chance)).ToList(),
        objectChances = (c.objectChances ?? new()).Select(e => new ObjectChance(TrackTemplates.Find(e.obj), e.chance)).ToList(),
    }).ToList();

    /// <summary>
    /// The tables the game falls back on: each road's own start, joint, enemy, finish, bonus and
    /// shield templates, and one category of the plain shapes, all weighted alike, with nothing on the
    /// interest points. The manager's numbers stay at their construction defaults.
    /// </summary>
    static void ApplyPlainTables(DifficultyManager manager)
    {
        // Inside this method the name Road means this lookup by base name and road, not the static
        // method that converts a RoadData.
        Template Road(string name, bool inner) => TrackTemplates.Find(TrackTemplates.RoadName(name, inner));
        // Equal weights of 1 give running sums 1, 2, 3 and so on, so each shape covers an equally
        // wide stretch of the draw. applyFromLevel stays 0, which puts the category in force from
        // the first level.
        List<DifficultyCategory> Plain(bool inner) => new()
        {
            new DifficultyCategory { segmentChances = SegmentTemplates.plain.Select(s => new ObjectChance(Road(s.name, inner), 1f)).ToList() },
        };
        manager.initialInnerSegment = Road(SegmentTemplates.initial.name, true);
        manager.initialOuterSegment = Road(SegmentTemplates.initial.name, false);
        manager.innerJoint = Road(SegmentTemplates.joint.name, true);
        manager.outerJoint = Road(SegmentTemplates.joint.name, false);
        manager.innerFinish = Road(SegmentTemplates.finish.name, true);
        manager.outerFinish = Road(SegmentTemplates.finish.name, false);
        manager.innerEnemySegment = Road(SegmentTemplates.enemy.name, true);
        manager.outerEnemySegment = Road(SegmentTemplates.enemy.name, false);
        manager.innerBonusItem = Road(ObjectTemplates.BonusGems, true);
        manager.outerBonusItem = Road(ObjectTemplates.BonusGems, false);
        manager.innerShield = Road(ObjectTemplates.Shield, true);
        manager.outerShield = Road(ObjectTemplates.Shield, false);
        manager.difficultyCategoriesInner = Plain(true);
        // The manager's "Ext" list is the outer road's; SetLevel picks it when isInverted is true.
        manager.difficultyCategoriesExt = Plain(false);
    }

    /// <summary>
    /// Adds every problem it meets instead of stopping at the first, so one run shows the designer
    /// the whole list. Needs a parsed, non-null file.
    /// </summary>
    static void Check(TablesData file, Errors errors)
    {
        // The manager divides the level by this number to get its share of the way from easy to
        // hard.
        if (file.maxDifficultyLevel <= 0) errors.Add("maxDifficultyLevel", "must be above 0");
        // GetSegmentRandomRotation divides by this step and rounds to multiples of it, so 0 cannot
        // be allowed. The negated comparison also catches NaN, and the else keeps a bad value to
        // one message.
        if (!(file.minSegmentRotation > 0f)) errors.Add("minSegmentRotation", "must be above 0");
        else if (!TuningRanges.minSegmentRotation.Holds(file.minSegmentRotation)) errors.Add("minSegmentRotation", "must be a number from " + TuningRanges.minSegmentRotation);
        // Numbers missing from the file are tested too, at their defaults. No order is asked of an
        // easy and hard pair, since some fall as levels get harder: the default relative steering
        // speed goes from 0.125 to 0.1.
        foreach (var (value, name, range) in new[]
        {
            (file.easyDuration, "easyDuration", TuningRanges.levelDuration), (file.hardDuration, "hardDuration", TuningRanges.levelDuration),
            (file.easyMaxSpeed, "easyMaxSpeed", TuningRanges.topSpeed), (file.hardMaxSpeed, "hardMaxSpeed", TuningRanges.topSpeed),
            (file.easyRotationRelSpeed, "easyRotationRelSpeed", TuningRanges.rotationRelSpeed),
            (file.hardRotationRelSpeed, "hardRotationRelSpeed", TuningRanges.rotationRelSpeed),
            (file.easySegmentRotation, "easySegmentRotation", TuningRanges.segmentRotation),
            (file.hardSegmentRotation, "hardSegmentRotation", TuningRanges.segmentRotation),
            (file.easyChanceOfZeroRotation, "easyChanceOfZeroRotation", TuningRanges.probability),
            (file.hardChanceOfZeroRotation, "hardChanceOfZeroRotation", TuningRanges.probability),
        })
            if (!range.Holds(value)) errors.Add(name, "must be a number from " + range);
        CheckRoad(file.inner, "inner", true, errors);
        CheckRoad(file.outer, "outer", false, errors);
    }

    static void CheckRoad(RoadData road, string path, bool inner, Errors errors)
    {
        // A road left out of the file arrives as null. It gets one error, and the return keeps the
        // reads below from failing on it.
        if (road == null)
        {
            errors.Add(path, "is missing");
            return;
        }
        CheckName(road.initialSegment, path + ".initialSegment", TrackTemplateKind.Segment, inner, false, errors);
        CheckName(road.joint, path + ".joint", TrackTemplateKind.Segment, inner, false, errors);
        CheckName(road.finish, path + ".finish", TrackTemplateKind.Segment, inner, false, errors);
        CheckName(road.enemySegment, path + ".enemySegment", TrackTemplateKind.Segment, inner, false, errors);
        CheckName(road.bonusItem, path + ".bonusItem", TrackTemplateKind.Object, inner, false, errors);
        CheckName(road.shield, path + ".shield", TrackTemplateKind.Object, inner, false, errors);
        if (road.categories == null || road.categories.Count == 0)
        {
            errors.Add(path + ".categories", "needs at least one category");
            return;
        }
        for (int i = 0; i < road.categories.Count; i++)
        {
            var category = road.categories[i];
            // Builds the position shown in the log, such as inner.categories[0]; CheckChances
            // extends it to inner.categories[0].segmentChances[2].obj.
            string at = $"{path}.categories[{i}]";
            if (category == null) { errors.Add(at, "is empty"); continue; }
            if (category.applyFromLevel < 0) errors.Add(at + ".applyFromLevel", "must be 0 or more");
            // Segments are required because a draw from an empty pool returns null, leaving the
            // track without a next piece.
            if (category.segmentChances == null || category.segmentChances.Count == 0)
                errors.Add(at + ".segmentChances", "needs at least one segment");
            else
                CheckChances(category.segmentChances, at + ".segmentChances", TrackTemplateKind.Segment, inner, false, errors);
            // Objects are optional, and an entry may have a null name. Its weight still counts:
            // weights of 3 for a gem and 1 for null leave one draw in four without an object.
            if (category.objectChances != null)
                CheckChances(category.objectChances, at + ".objectChances", TrackTemplateKind.Object, inner, true, errors);
        }
    }

    static void CheckChances(List<ChanceData> chances, string path, TrackTemplateKind kind, bool inner, bool noneAllowed, Errors errors)
    {
        for (int i = 0; i < chances.Count; i++)
        {
            string at = $"{path}[{i}]";
            // A null entry is reported and skipped, so the entries after it are still checked
            // under their own index.
            if (chances[i] == null) { errors.Add(at, "is empty"); continue; }
            CheckName(chances[i].obj, at + ".obj", kind, inner, noneAllowed, errors);
            float chance = chances[i].chance;
            if (!TuningRanges.chanceWeight.Holds(chance)) errors.Add(at + ".chance", "must be a weight from " + TuningRanges.chanceWeight);
        }
    }

    /// <summary>A template name must exist, be a segment or an object as the slot wants, and belong to the slot's road. Null means "nothing" where that is allowed.</summary>
    static void CheckName(string name, string path, TrackTemplateKind kind, bool inner, bool noneAllowed, Errors errors)
    {
        if (name == null)
        {
            if (!noneAllowed) errors.Add(path, "names no template");
            return;
        }
        // The cases run from missing to wrong kind to wrong road and stop at the first that fits,
        // so a name yields at most one error. The null test must come first, as the later ones
        // read the entry.
        var entry = TrackTemplates.Entry(name);
        if (entry == null) errors.Add(path, $"unknown template \"{LogText.Outside(name)}\"");
        else if (entry.kind != kind) errors.Add(path, $"\"{LogText.Outside(name)}\" is not {(kind == TrackTemplateKind.Segment ? "a road segment" : "an interest-point object")}");
        else if (entry.innerRoad != inner) errors.Add(path, $"\"{LogText.Outside(name)}\" belongs to the {(entry.innerRoad ? "inner" : "outer")} road");
    }

    // ---------- looks ----------

    /// <summary>The looks of the levels in turn; the plain look alone when the text has errors.</summary>
    public static List<TrackLook> ReadLooks(string text, Log log)
    {
        var errors = new Errors(LooksFile);
        var file = Parse<LooksData>(text, errors);
        var looks = new List<TrackLook>();
        if (file != null)
        {
            // Looks are converted and checked in one pass, and ToLook carries on after an error so
            // that all are logged. File order is level order: with three looks, level 4 takes
            // index 4 % 3 = 1.
            if (file.looks == null || file.looks.Count == 0) errors.Add("looks", "needs at least one look");
            else for (int i = 0; i < file.looks.Count; i++) looks.Add(ToLook(file.looks[i], $"looks[{i}]", errors));
        }
        return errors.Report(log) ? new List<TrackLook> { TrackLook.plain } : looks;
    }

    static TrackLook ToLook(LookData data, string path, Errors errors)
    {
        // A fresh look supplies the fallbacks for colours the file leaves out. It is also returned
        // after an error, but then ReadLooks drops the whole list.
        var look = new TrackLook();
        if (data == null) { errors.Add(path, "is empty"); return look; }
        look.name = data.name ?? path;
        // Null means the colour was left out and is no error. Text that fails the pattern is
        // reported before Color.FromHex can see it; the fallback then just lets the remaining
        // fields be checked.
        Color ColorOf(string hex, string field, Color fallback)
        {
            if (hex == null) return fallback;
            if (HexColour().IsMatch(hex)) return Color.FromHex(hex);
            errors.Add($"{path}.{field}", $"\"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            return fallback;
        }
        look.tube = ColorOf(data.tube, "tube", look.tube);
        look.stripe = ColorOf(data.stripe, "stripe", look.stripe);
        look.accent = ColorOf(data.accent, "accent", look.accent);
        look.glow = ColorOf(data.glow, "glow", look.glow);
        look.fog = ColorOf(data.fog, "fog", look.fog);
        // Falls back to the fog colour rather than to the look's own background, so it must come
        // after the fog line. A look that sets just fog gets a matching background.
        look.background = ColorOf(data.background, "background", look.fog);
        look.ambient = ColorOf(data.ambient, "ambient", look.ambient);
        look.stripeFrequency = data.stripeFrequency;
        look.fogStart = data.fogStart;
        look.fogEnd = data.fogEnd;
        look.bloom = data.bloom;
        look.bloomThreshold = data.bloomThreshold;
        // The conditions here and below are written as negated ranges so that NaN fails as well. A
        // frequency of 2.5 is refused because it differs from its rounded value.
        if (!(data.stripeFrequency >= 0f) || data.stripeFrequency != MathF.Round(data.stripeFrequency))
            errors.Add(path + ".stripeFrequency", "must be a whole number of 0 or more (stripes stay seamless across joints)");
        // Defaults take part in this test: a fogStart of 90 with fogEnd left out fails, because
        // fogEnd is then 80.
        if (!(data.fogStart >= 0f && data.fogEnd > data.fogStart)) errors.Add(path + ".fogEnd", "must lie beyond fogStart, which must be 0 or more");
        if (!(data.bloom >= 0f && data.bloom <= 1f)) errors.Add(path + ".bloom", "must lie between 0 and 1");
        if (!(data.bloomThreshold >= 0f && data.bloomThreshold < 1f)) errors.Add(path + ".bloomThreshold", "must lie from 0 up to (not including) 1");
        return look;
    }

    /// <summary>
    /// Accepts six or eight hex digits after the #; the three-digit short form is refused.
    /// </summary>
    [GeneratedRegex("^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$")]
    private static partial Regex HexColour();

    // ---------- reading ----------

    static T Parse<T>(string text, Errors errors) where T : class
    {
        if (text == null)
        {
            errors.Add(null, "is missing from the game's resources");
            return null;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, options);
            // The JSON text "null" parses without an exception and gives null. Reporting it keeps
            // the rule that a null result comes with an error, on which ApplyTables and ReadLooks
            // rely.
            if (value == null) errors.Add(null, "holds no tables");
            return value;
        }
        catch (JsonException e)
        {
            // Named like the checks below: the entry first, then what is wrong with it and its line.
            string message = e.Message;
            // System.Text.Json appends the path and position to its message. They are cut off here
            // because both are added again in this file's own form.
            int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
            // "$.inner.categories[0].chance" becomes "inner.categories[0].chance". An error at the
            // root has no entry to name, and null makes Add leave that part out.
            string entry = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? null : e.Path.TrimStart('$', '.');
            errors.Add(entry, e.LineNumber is long line ? $"{message} (line {line + 1})" : message);
            return null;
        }
    }

    /// <summary>The errors found in one file, each naming the file and the entry.</summary>
    sealed class Errors
    {
        readonly string fileName;
        /// <summary>
        /// Messages are held back until Report, which logs them in the order found. Each call logs
        /// the whole list, so call it once per file.
        /// </summary>
        readonly List<string> lines = new();

        public Errors(string fileName) => this.fileName = fileName;

        public void Add(string path, string message) => lines.Add(path == null ? $"{fileName}: {message}" : $"{fileName}: {path}: {message}");

        /// <summary>Logs the errors, if any, and the fallback; true when there were errors.</summary>
        public bool Report(Log log)
        {
            foreach (var line in lines) log.Error(line);
            if (lines.Count > 0) log.Error($"{fileName}: not used because of the errors above; the game runs on its plain built-in {(fileName == LooksFile ? "look" : "tables")}");
            return lines.Count > 0;
        }
    }

    // ---------- the files' shapes ----------

    /// <summary>The numbers a file leaves out keep the manager's construction defaults.</summary>
    sealed class TablesData
    {
        /// <summary>
        /// One manager built just to be read, so the default numbers are written in a single place.
        /// The deserializer sets the properties present in the text, and the initializers below
        /// supply the rest.
        /// </summary>
        static readonly DifficultyManager defaults = new();
        public int maxDifficultyLevel { get; set; } = defaults.maxDifficultyLevel;
        public float easyDuration { get; set; } = defaults.easyDuration;
        public float hardDuration { get; set; } = defaults.hardDuration;
        public float easyMaxSpeed { get; set; } = defaults.easyMaxSpeed;
        public float hardMaxSpeed { get; set; } = defaults.hardMaxSpeed;
        public float easyRotationRelSpeed { get; set; } = defaults.easyRotationRelSpeed;
        public float hardRotationRelSpeed { get; set; } = defaults.hardRotationRelSpeed;
        public float easyChanceOfZeroRotation { get; set; } = defaults.easyChanceOfZeroRotation;
        public float hardChanceOfZeroRotation { get; set; } = defaults.hardChanceOfZeroRotation;
        public float minSegmentRotation { get; set; } = defaults.minSegmentRotation;
        public float easySegmentRotation { get; set; } = defaults.easySegmentRotation;
        public float hardSegmentRotation { get; set; } = defaults.hardSegmentRotation;
        /// <summary>
        /// Both roads stay null when left out, and CheckRoad turns that into an error; unlike the
        /// numbers, they have no default.
        /// </summary>
        public RoadData inner { get; set; }
        public RoadData outer { get; set; }
    }

    sealed class RoadData
    {
        public string initialSegment { get; set; }
        public string joint { get; set; }
        public string finish { get; set; }
        public string enemySegment { get; set; }
        public string bonusItem { get; set; }
        public string shield { get; set; }
        public List<CategoryData> categories { get; set; }
    }

    sealed class CategoryData
    {
        /// <summary>
        /// Left out, this is 0, so the category applies from the first level.
        /// </summary>
        public int applyFromLevel { get; set; }
        public List<ChanceData> segmentChances { get; set; }
        public List<ChanceData> objectChances { get; set; }
    }

    sealed class ChanceData
    {
        public string obj { get; set; }
        /// <summary>
        /// An entry that gives just a name weighs 1, so a list of bare names is drawn evenly.
        /// </summary>
        public float chance { get; set; } = 1f;
    }

    sealed class LooksData
    {
        public List<LookData> looks { get; set; }
    }

    sealed class LookData
    {
        /// <summary>
        /// Left-out texts stay null, which ToLook reads as "use the fallback"; a look without a
        /// name is called by its position, such as looks[2].
        /// </summary>
        public string name { get; set; }
        public string tube { get; set; }
        public string stripe { get; set; }
        public string accent { get; set; }
        public string glow { get; set; }
        public string fog { get; set; }
        public string background { get; set; }
        public string ambient { get; set; }
        /// <summary>
        /// These defaults pass the checks in ToLook, so a look may set colours alone.
        /// </summary>
        public float stripeFrequency { get; set; } = 1f;
        public float fogStart { get; set; } = 25f;
        public float fogEnd { get; set; } = 80f;
        public float bloom { get; set; } = 0.5f;
        public float bloomThreshold { get; set; } = 0.8f;
    }
}
