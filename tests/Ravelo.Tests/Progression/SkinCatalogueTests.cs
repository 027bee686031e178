/*
 * Parses the skin catalogue, both the shipped file and small JSON texts with mistakes in them, and
 * checks what is kept and what is logged. Parse returns the catalogue with the errors logged on
 * the way. The rule behind the failing cases is that a wrong entry is dropped with an error while
 * the rest stays, and that a file giving no skin at all still yields the classic ball. The shipped
 * skins are also built into models, to check their meshes, trails and particles.
 */
using System.Text;
using Xunit;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Tests.Progression;

public class SkinCatalogueTests
{
    /// <summary>
    /// The sink is added before parsing, so that it catches the errors; other log lines are
    /// dropped.
    /// </summary>
    static (SkinCatalogue catalogue, List<string> errors) Parse(string text)
    {
        var log = new Log();
        var errors = new List<string>();
        log.AddSink((line, isError) => { if (isError) errors.Add(line); });
        return (SkinCatalogue.Parse(text, log), errors);
    }

    /// <summary>
    /// Read from the resources beside the test program, so the build has to copy them there.
    /// </summary>
    static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", SkinCatalogue.FileName));

    [Fact]
    public void TheShippedCatalogueLoadsCleanlyWithEveryRarityAndItsLooks()
    {
        var (catalogue, errors) = Parse(Shipped);
        Assert.Empty(errors);
        var skins = catalogue.skins;
        var ids = skins.Select(s => s.id).ToList();

        Assert.True(skins.Count >= 16);
        Assert.Equal("classic", ids[0]);
        Assert.True(skins[0].isUnlocked);
        // Together with the check above, this makes classic the one skin a new player starts with.
        Assert.Single(skins, s => s.isUnlocked);
        // The first argument is the larger set: the three ids must be among the catalogue's, which
        // may hold more.
        Assert.Subset(ids.ToHashSet(), new HashSet<string> { "diamond", "rainbow", "emerald" });
        // Compared as sets, so each category needs at least one skin, however many there are.
        Assert.Equal(Enum.GetValues<SkinCategoryEnum>().ToHashSet(), skins.Select(s => s.category).ToHashSet());
        Assert.Equal(Enum.GetValues<SkinCategoryEnum>().Length, catalogue.categoryConfig.Count);
        // The unique skin comes from the daily rewards only: never drawn, never in the random pool.
        Assert.DoesNotContain(catalogue.lootBoxCategoryChances, c => c.id == SkinCategoryEnum.Unique);
        Assert.False(skins.Single(s => s.id == "rainbow").obtainedInLootbox);

        var english = new Dictionary<string, string>();
        LocFile.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Loc", "en"), Encoding.UTF8), english, new Log());
        foreach (var skin in skins)
        {
            // The description is a key into the language file, not text to show, so a key missing
            // from English would have no text there.
            Assert.True(english.ContainsKey(skin.skinDescription), skin.id + ": " + skin.skinDescription);
            var model = skin.prefabBall.Build();
            var look = model.GetComponent<Skin>();
            Assert.NotNull(look);
            Assert.True(look.ballModel.GetComponent<MeshRenderer>().mesh.vertices.Length > 100, skin.id);
            Assert.NotNull(look.shardsPrefab);
            Assert.NotNull(look.deathParticles);
            // Effects must start switched off in a new model; otherwise the ball would appear with
            // its death particles or a trail running.
            Assert.False(look.deathParticles.node.activeSelfFlag);
            if (look.trail != null) Assert.False(look.trail.node.activeSelfFlag);
            if (look.trailParticles != null) Assert.False(look.trailParticles.emitting);
            // Relies on the order of the enum: Epic and the categories declared with higher values
            // need a trail of some kind.
            if (skin.category >= SkinCategoryEnum.Epic) Assert.True(look.trail != null || look.trailParticles != null, skin.id + " has no trail");
        }
        foreach (var config in catalogue.categoryConfig) Assert.True(english.ContainsKey(config.categoryName), config.categoryName);
        // Every skin looks its own: no two meshes carry the same colours.
        var looks = skins.Select(s => string.Join(",", s.prefabBall.Build().GetComponent<Skin>().ballModel.GetComponent<MeshRenderer>().mesh.colors.Take(400))).ToList();
        // Just the first 400 vertex colours are compared, so two skins that differ only further on
        // would count as the same.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void ModelsFaceOutwardsAndShareTheirMeshBetweenClones()
    {
        var skin = Parse(Shipped).catalogue.skins.First(s => s.id == "diamond");
        var first = skin.prefabBall.Build().GetComponent<Skin>().ballModel.GetComponent<MeshRenderer>().mesh;
        var second = skin.prefabBall.Build().GetComponent<Skin>().ballModel.GetComponent<MeshRenderer>().mesh;
        // The same object, not an equal one: building a model again must not make a second copy of
        // the mesh.
        Assert.Same(first, second);
        // A sphere straight from the builder is checked too, so that a fault in it can be told
        // from one in the skin's model.
        foreach (var mesh in new[] { first, MeshBuilder.Sphere("s", 1f, 12, 16) })
            for (int i = 0; i < mesh.triangles.Length; i += 3)
            {
                var a = mesh.vertices[mesh.triangles[i]];
                var b = mesh.vertices[mesh.triangles[i + 1]];
                var c = mesh.vertices[mesh.triangles[i + 2]];
                // The cross product gives the side the triangle faces by its winding, and a + b +
                // c points from the centre at the origin towards it. For (1,0,0), (0,1,0), (0,0,1)
                // both are (1,1,1) and the result is 3; with b and c swapped it is -3. A triangle
                // without area gives 0 and fails as well.
                Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Cross(b - a, c - a), a + b + c) > 0f, "triangle " + i / 3 + " faces inwards");
            }
    }

    /// <summary>
    /// Comes first in the parsed text, so the wrong entry is skins[1]. Its id is the one the first
    /// case repeats.
    /// </summary>
    const string Good = """{ "id": "good", "skinName": "Good", "category": "Rare" }""";

    /// <summary>
    /// Category "2" is refused although .NET's own enum parsing would take a number in text form.
    /// Alpha 0 lies just outside its range, which leaves out 0 and includes 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "good", "skinName": "Again", "category": "Common" }""", "skins[1] (\"good\"): id given twice")]
    [InlineData("""{ "id": "x", "skinName": "X", "category": "Shiny" }""", "skins[1] (\"x\"): unknown category \"Shiny\"")]
    [InlineData("""{ "id": "x", "skinName": "X", "category": "2" }""", "skins[1] (\"x\"): unknown category \"2\"")]
    [InlineData("""{ "id": "x", "skinName": "", "category": "Epic" }""", "skins[1] (\"x\"): no skinName")]
    [InlineData("""{ "id": "x", "skinName": "X", "category": "Epic", "look": { "pattern": "zebra" } }""", "skins[1] (\"x\"): unknown pattern \"zebra\"")]
    [InlineData("""{ "id": "x", "skinName": "X", "category": "Epic", "look": { "pattern": "holes", "colors": ["#000000"] } }""", "skins[1] (\"x\"): pattern \"holes\" needs 3 colors")]
    [InlineData("""{ "id": "x", "skinName": "X", "category": "Epic", "look": { "trail": "red" } }""", "skins[1] (\"x\"): trail \"red\" is not #RRGGBB or #RRGGBBAA")]
    [InlineData("""{ "id": "x", "skinName": "X", "category": "Epic", "look": { "alpha": 0 } }""", "skins[1] (\"x\"): alpha must lie in (0, 1]")]
    public void AWrongSkinIsLeftOutWithAnErrorNamingTheFileAndTheEntry(string entry, string expected)
    {
        LoggedErrors.Expect("skins.json: " + expected);
        // The text has no categories, so the good skin brings an error of its own, yet it is kept.
        LoggedErrors.Expect("skins.json: skins of category Rare have no entry in categories");
        var (catalogue, errors) = Parse("""{ "skins": [ """ + Good + ", " + entry + " ] }");
        Assert.Equal(new[] { "good" }, catalogue.skins.Select(s => s.id));
        // Compared by its start, since a message may go on, for example with "; entry left out".
        Assert.Contains(errors, e => e.StartsWith("skins.json: " + expected, StringComparison.Ordinal));
    }

    [Fact]
    public void WrongCategoriesAndWeightsAreLeftOutToo()
    {
        LoggedErrors.Expect("skins.json: lootBoxCost -5 is not a price");
        LoggedErrors.Expect("skins.json: categories[1] (\"Rare\"): category given twice");
        LoggedErrors.Expect("skins.json: categories[2] (\"Epic\"): categoryColor \"purple\"");
        LoggedErrors.Expect(new System.Text.RegularExpressions.Regex("^skins.json: lootBoxCategoryChances"));
        var (catalogue, errors) = Parse("""
            { "lootBoxCost": -5,
              "categories": [ { "id": "Rare", "categoryName": "R", "categoryColor": "#112233" },
                              { "id": "Rare", "categoryName": "R2", "categoryColor": "#112233" },
                              { "id": "Epic", "categoryName": "E", "categoryColor": "purple" } ],
              "lootBoxCategoryChances": [ { "id": "Rare", "chance": 2 }, { "id": "Epic", "chance": -1 }, { "id": "Common" } ],
              "skins": [ { "id": "good", "skinName": "Good", "category": "Rare" } ] }
            """);
        // The price used when the file's own is refused.
        Assert.Equal(50, catalogue.lootBoxCost);
        // Of the two Rare entries the first is kept, and Epic falls out because of its colour.
        Assert.Equal(new[] { SkinCategoryEnum.Rare }, catalogue.categoryConfig.Select(c => c.id));
        // Epic's negative chance is dropped, and Common, which names no chance, gets 1.
        Assert.Equal(new[] { (SkinCategoryEnum.Rare, 2f), (SkinCategoryEnum.Common, 1f) }, catalogue.lootBoxCategoryChances.Select(c => (c.id, c.chance)));
        // One each for the price, the repeated category, the colour and the negative chance. The
        // skin adds none, because Rare still has an entry.
        Assert.Equal(4, errors.Count);
        Assert.Contains("skins.json: categories[2] (\"Epic\"): categoryColor \"purple\" is not #RRGGBB or #RRGGBBAA; entry left out", errors);
    }

    /// <summary>
    /// In turn: no JSON at all, an id of the wrong type, an empty list, and a property the format
    /// does not know.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"skins\": [ { \"id\": 3 } ] }")]
    [InlineData("{ \"skins\": [] }")]
    [InlineData("{ \"skins\": [ { \"id\": \"x\", \"skinName\": \"X\", \"category\": \"Rare\", \"colour\": \"#FFFFFF\" } ] }")]
    public void AFileThatGivesNoSkinLeavesTheClassicBallAlone(string text)
    {
        LoggedErrors.Expect(new System.Text.RegularExpressions.Regex("^skins.json"));
        var (catalogue, errors) = Parse(text);
        Assert.Equal("classic", Assert.Single(catalogue.skins).id);
        Assert.True(catalogue.skins[0].isUnlocked);
        // The fallback must be a ball that can be built, not just an entry with the right id.
        Assert.NotNull(catalogue.skins[0].prefabBall.Build().GetComponent<Skin>().ballModel);
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith("skins.json", e));
    }
}
