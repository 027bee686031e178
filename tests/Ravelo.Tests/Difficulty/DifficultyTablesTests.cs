/*
 * Checks how DifficultyTables turns JSON text into the category tables of a DifficultyManager and
 * into a list of track looks. The tests put a manager into the world of a headless host, feed it
 * the shipped files, a small valid text or that text with an alteration, and then read the manager
 * and the errors the host collected. A refused table text must make ApplyTables return false, log
 * the cause followed by a closing "not used" line, and leave the plain tables in force. ReadLooks
 * follows the same pattern but returns its result, so its fallback is a list holding just the
 * plain look.
 */
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Platform;
using Ravelo.Track;
using Ravelo.Track.Content;
using Xunit;

namespace Ravelo.Tests.Difficulty;

public class DifficultyTablesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case has its own world
    /// and error list and can't see errors logged by another.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    DifficultyManager Manager()
    {
        var node = new Node("DifficultyManager");
        var manager = node.AddComponent<DifficultyManager>();
        host.world.Add(node);
        return manager;
    }

    /// <summary>
    /// Compared as prefixes, so one entry matches a shape on both roads, whose template names end
    /// in Inner or Outer.
    /// </summary>
    static readonly string[] tightShapes = { "TightShort", "TightLong", "Hairpin" };

    /// <summary>
    /// The result is a fraction of the total weight, not of the entry count: weights 2 and 1 with
    /// only the second matching give 1/3. An entry without a template passes null to the predicate.
    /// A list whose weights sum to zero gives NaN, which fails both the &gt;= and the &lt;=
    /// comparison below.
    /// </summary>
    static double Share(List<ObjectChance> chances, Func<string, bool> which) =>
        chances.Where(c => which(c.obj?.name)).Sum(c => c.chance) / chances.Sum(c => c.chance);

    /// <summary>
    /// Works on the real resource files, so an edit to the shipped numbers can fail here without
    /// any code change. Both roads must satisfy the same rules on their own.
    /// </summary>
    [Fact]
    public void TheShippedTablesLoadCleanlyAndGrowHarderInStepsFromLevelZeroToBeyondTheLast()
    {
        var manager = Manager();
        Assert.True(DifficultyTables.ApplyTables(manager, GameResources.ReadText(DifficultyTables.TablesFile), host.world.log));
        var looks = DifficultyTables.ReadLooks(GameResources.ReadText(DifficultyTables.LooksFile), host.world.log);
        Assert.Empty(host.errors);
        Assert.True(looks.Count >= 2);

        foreach (var road in new[] { manager.difficultyCategoriesInner, manager.difficultyCategoriesExt })
        {
            // The first category has to start at level 0, or the lowest levels would have none.
            // Comparing the list with its sorted self accepts equal neighbours, and the last start
            // must lie above maxDifficultyLevel so that a step remains for play beyond it.
            var from = road.Select(c => c.applyFromLevel).ToList();
            Assert.Equal(0, from[0]);
            Assert.Equal(from.Order(), from);
            Assert.True(from[^1] > manager.maxDifficultyLevel);
            for (int i = 1; i < road.Count; i++)
            {
                // Never fewer tight bends, never more breathing room (empty points and pick-ups) than the category before.
                Assert.True(Share(road[i].segmentChances, n => tightShapes.Any(n.StartsWith)) >= Share(road[i - 1].segmentChances, n => tightShapes.Any(n.StartsWith)), $"category {i} segments");
                // A null name is an empty point, which counts as breathing room just like a gem or
                // an emerald.
                static bool Easy(string n) => n == null || n.StartsWith("Gem") || n.StartsWith("Emerald");
                Assert.True(Share(road[i].objectChances, Easy) <= Share(road[i - 1].objectChances, Easy), $"category {i} objects");
            }
        }

        // The getters answer for the level set last, so the easy values must be read before
        // SetLevel(99, true) replaces them. The roll is random, which is why only its bound is
        // checked; a roll of zero passes too.
        manager.SetLevel(0, false);
        float easyRoll = manager.GetSegmentRandomRotation(), easyDuration = manager.GetLevelDuration();
        manager.SetLevel(99, true);
        Assert.True(manager.GetLevelDuration() > 2 * easyDuration);
        Assert.True(manager.hardChanceOfZeroRotation < manager.easyChanceOfZeroRotation);
        Assert.True(manager.hardSegmentRotation > manager.easySegmentRotation);
        Assert.True(MathF.Abs(easyRoll) <= manager.easySegmentRotation);
    }

    /// <summary>A complete, small tables file; the cases below each break one thing in it.</summary>
    const string Minimal = """
        {
          "inner": { "initialSegment": "InitialInner", "joint": "JointInner", "finish": "FinishInner", "enemySegment": "EnemySegmentInner",
                     "bonusItem": "BonusGemsInner", "shield": "ShieldInner",
                     "categories": [ { "applyFromLevel": 0, "segmentChances": [ { "obj": "GentleShortInner" } ],
                                       "objectChances": [ { "obj": "BlockInner", "chance": 2 }, { "obj": null, "chance": 1 } ] } ] },
          "outer": { "initialSegment": "InitialOuter", "joint": "JointOuter", "finish": "FinishOuter", "enemySegment": "EnemySegmentOuter",
                     "bonusItem": "BonusGemsOuter", "shield": "ShieldOuter",
                     "categories": [ { "applyFromLevel": 0, "segmentChances": [ { "obj": "WideOuter", "chance": 1 } ] } ] }
        }
        """;

    /// <summary>
    /// Shows which parts may be left out: without maxDifficultyLevel the manager has 99, a segment
    /// entry without a chance is accepted, and a category without objectChances gets an empty list
    /// rather than null. An object entry whose obj is null is kept as an empty point.
    /// </summary>
    [Fact]
    public void ASmallCompleteFileIsTakenAsItStands()
    {
        var manager = Manager();
        Assert.True(DifficultyTables.ApplyTables(manager, Minimal, host.world.log));
        Assert.Empty(host.errors);
        Assert.Equal(99, manager.maxDifficultyLevel);
        Assert.Same(TrackTemplates.Find("ShieldOuter"), manager.outerShield);
        Assert.Equal(new[] { "BlockInner", null }, manager.difficultyCategoriesInner[0].objectChances.Select(c => c.obj?.name));
        Assert.Empty(manager.difficultyCategoriesExt[0].objectChances);
    }

    [Theory]
    [InlineData("\"BlockInner\"", "\"BlockTriple\"", "difficulty.json: inner.categories[0].objectChances[0].obj: unknown template \"BlockTriple\"")]
    [InlineData("\"GentleShortInner\"", "\"GentleShortOuter\"", "difficulty.json: inner.categories[0].segmentChances[0].obj: \"GentleShortOuter\" belongs to the outer road")]
    [InlineData("\"shield\": \"ShieldOuter\"", "\"shield\": \"WideOuter\"", "difficulty.json: outer.shield: \"WideOuter\" is not an interest-point object")]
    [InlineData("[ { \"obj\": \"WideOuter\", \"chance\": 1 } ]", "[ { \"obj\": null } ]", "difficulty.json: outer.categories[0].segmentChances[0].obj: names no template")]
    [InlineData("\"chance\": 2", "\"chance\": -1", "difficulty.json: inner.categories[0].objectChances[0].chance: must be a weight from 0 to 1000000")]
    [InlineData("\"inner\": {", "\"hardDuration\": 1e7, \"inner\": {", "difficulty.json: hardDuration: must be a number from 5 to 600")]
    [InlineData("\"inner\": {", "\"easyMaxSpeed\": 1e-40, \"inner\": {", "difficulty.json: easyMaxSpeed: must be a number from 1 to 100")]
    [InlineData("[ { \"obj\": \"WideOuter\", \"chance\": 1 } ]", "[]", "difficulty.json: outer.categories[0].segmentChances: needs at least one segment")]
    [InlineData("\"applyFromLevel\": 0, \"segmentChances\": [ { \"obj\": \"WideOuter\"", "\"applyFromLevel\": -2, \"segmentChances\": [ { \"obj\": \"WideOuter\"", "difficulty.json: outer.categories[0].applyFromLevel: must be 0 or more")]
    [InlineData("\"inner\": {", "\"maxDifficultyLevel\": 0, \"inner\": {", "difficulty.json: maxDifficultyLevel: must be above 0")]
    [InlineData("\"inner\": {", "\"minSegmentRotation\": 0, \"inner\": {", "difficulty.json: minSegmentRotation: must be above 0")]
    [InlineData("\"applyFromLevel\": 0,", "\"aplyFromLevel\": 0,", "difficulty.json: inner.categories[0].aplyFromLevel: The JSON property 'aplyFromLevel' could not be mapped")]
    [InlineData("\"chance\": 2", "\"chance\": \"two\"", "difficulty.json: inner.categories[0].objectChances[0].chance: The JSON value could not be converted to System.Single. (line 5)")]
    public void ABrokenEntryIsLoggedWithItsFileAndPlaceAndThePlainTablesStandIn(string find, string replace, string expected)
    {
        // Replace returns the text unchanged when nothing matches, so without this check an edit
        // to Minimal could leave a row testing a valid file.
        Assert.Contains(find, Minimal);
        LoggedErrors.Expect(expected);
        LoggedErrors.Expect("difficulty.json: not used because of the errors above");
        var manager = Manager();
        // A value set beforehand shows that a refused file leaves the manager's single numbers
        // alone: 55 must still be there at the end, while the tables are replaced by the plain
        // ones.
        manager.easyDuration = 55f;
        Assert.False(DifficultyTables.ApplyTables(manager, Minimal.Replace(find, replace), host.world.log));
        Assert.Contains(host.errors, e => e.StartsWith(expected));
        // The closing line has to be the last error, because its "errors above" refers to the
        // detailed ones before it.
        Assert.StartsWith("difficulty.json: not used because of the errors above", host.errors[^1]);
        AssertPlainTables(manager);
        Assert.Equal(55f, manager.easyDuration);
    }

    /// <summary>
    /// Null stands for a resource that was not found, the second text breaks off in the middle of
    /// the JSON, and the third parses but has neither road.
    /// </summary>
    [Theory]
    [InlineData(null, "difficulty.json: is missing from the game's resources")]
    [InlineData("{ \"inner\": ", "difficulty.json: inner: Expected depth to be zero at the end of the JSON payload")]
    [InlineData("{}", "difficulty.json: inner: is missing")]
    public void AMissingOrUnreadableFileAlsoFallsBackToThePlainTables(string text, string expected)
    {
        LoggedErrors.Expect(expected);
        // An empty object lacks both roads and each is reported, so this row expects one error
        // more than the others.
        if (text == "{}") LoggedErrors.Expect("difficulty.json: outer: is missing");
        LoggedErrors.Expect("difficulty.json: not used because of the errors above");
        var manager = Manager();
        Assert.False(DifficultyTables.ApplyTables(manager, text, host.world.log));
        Assert.Contains(host.errors, e => e.StartsWith(expected));
        AssertPlainTables(manager);
    }

    /// <summary>
    /// Call it after a refused load. It selects the outer road at level 7, and Single() demands
    /// that exactly one category applies there. That category offers the plain segments in their
    /// own order and no objects, hence the null from GetRandomObject.
    /// </summary>
    static void AssertPlainTables(DifficultyManager manager)
    {
        manager.SetLevel(7, true);
        Assert.Same(TrackTemplates.Find("InitialOuter"), manager.GetInitialSegment());
        Assert.Same(TrackTemplates.Find("FinishOuter"), manager.GetFinishSegment());
        Assert.Same(TrackTemplates.Find("ShieldOuter"), manager.GetShieldItem());
        Assert.Equal(SegmentTemplates.plain.Select(s => s.name + "Outer"), manager.chosenDifficultyCategories.Single().segmentChances.Select(c => c.obj.name));
        Assert.Null(manager.GetRandomObject());
    }

    /// <summary>
    /// The three rows cover a colour with five digits, a fraction where a whole number is needed,
    /// and a fogEnd of 10 that lies before the fogStart of 30.
    /// </summary>
    [Theory]
    [InlineData("\"#0B1D3A\"", "\"#12345\"", "track_looks.json: looks[0].fog: \"#12345\" is not a colour (#RRGGBB or #RRGGBBAA)")]
    [InlineData("\"stripeFrequency\": 1", "\"stripeFrequency\": 1.5", "track_looks.json: looks[0].stripeFrequency: must be a whole number")]
    [InlineData("\"fogEnd\": 90", "\"fogEnd\": 10", "track_looks.json: looks[0].fogEnd: must lie beyond fogStart")]
    public void ABrokenLookIsLoggedAndThePlainLookStandsIn(string find, string replace, string expected)
    {
        const string looks = """{ "looks": [ { "name": "Lagoon", "tube": "#2EC4B6", "fog": "#0B1D3A", "stripeFrequency": 1, "fogStart": 30, "fogEnd": 90 } ] }""";
        // The unaltered text is read first, so a later error can only come from the replacement.
        // It names no background, and the look then takes the fog colour for it.
        Assert.Single(DifficultyTables.ReadLooks(looks, host.world.log), l => l.name == "Lagoon" && l.background == Color.FromHex("#0B1D3A"));
        LoggedErrors.Expect(expected);
        LoggedErrors.Expect("track_looks.json: not used because of the errors above");
        var read = DifficultyTables.ReadLooks(looks.Replace(find, replace), host.world.log);
        Assert.Contains(host.errors, e => e.StartsWith(expected));
        // The fallback is the shared plain instance itself, and Lagoon is dropped as a whole
        // rather than repaired field by field.
        Assert.Same(TrackLook.plain, Assert.Single(read));
    }
}
