/*
 * Checks how LocManager loads its translation table and how LocLabel shows the entries, including
 * texts with a value filled in. The constructor points the static resource root and platform at a
 * temporary folder and a test device, and Dispose puts them back. A test calls Start first, which
 * writes the files and adds the manager, and then creates labels with Label, because a label takes
 * its text from the loaded table when it is enabled.
 */
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Tests.Doubles;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>The translation table and translated labels, on translation files of the test's own.</summary>
public sealed class LocLabelTests : IDisposable
{
    readonly string resources = Path.Combine(Path.GetTempPath(), "ravelo-loc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    readonly string savedRoot = GameResources.Root;
    readonly HeadlessHost host = new();
    readonly TestPlatform platform;

    public LocLabelTests()
    {
        Directory.CreateDirectory(Path.Combine(resources, "Loc"));
        GameResources.Root = resources;
        platform = new TestPlatform(host.world.log);
        GamePlatform.platformRef = platform.platform;
        // The flag is static and may still be set by another test in the same process.
        LocManager.dictionaryLoaded = false;
    }

    public void Dispose()
    {
        // The host goes first, while the platform and the folder it was set up with are still in
        // place; the folder is deleted last.
        host.Dispose();
        GamePlatform.platformRef = null;
        GameResources.Root = savedRoot;
        Directory.Delete(resources, true);
    }

    /// <summary>
    /// One text with a line break, one with a single marker and one with two markers.
    /// </summary>
    const string English = "TWO_LINES\tfirst;second\nLEVEL\tLevel %n\nTWICE\t%n and %n";

    LocManager Start(string language = "en", string english = English, params (string lang, string text)[] others)
    {
        // Files and device language must be in place before the manager is added, since adding it
        // loads the table at once.
        File.WriteAllText(Path.Combine(resources, "Loc", "en"), english);
        foreach (var (lang, text) in others) File.WriteAllText(Path.Combine(resources, "Loc", lang), text);
        platform.device.languageCode = language;
        host.world.Add(GameScenes.ManagerNode<LocManager>("LocManager"));
        return LocManager.locManagerRef;
    }

    /// <summary>A translated label, inactive (never enabled) when asked.</summary>
    LocLabel Label(string key, bool active = true)
    {
        var node = new Node("Label");
        // The active state, key and text field are set before the node joins the world, because
        // joining enables an active label and makes it look up its key.
        node.SetActive(active);
        var label = node.AddComponent<Label>();
        label.text = "scene text";
        var loc = node.AddComponent<LocLabel>();
        loc.key = key;
        loc.textField = label;
        host.world.Add(node);
        return loc;
    }

    [Theory]
    [InlineData("es", "Nivel %n")]
    [InlineData("pt", "Level %n")]   // no Portuguese file: English
    public void TheDevicesLanguageIsLoadedWithEnglishAsTheFallback(string language, string level)
    {
        var loc = Start(language, others: ("es", "LEVEL\tNivel %n"));
        Assert.Equal(level, loc.GetTranslatedValue("LEVEL"));
        Assert.True(LocManager.dictionaryLoaded);
    }

    [Fact]
    public void LabelsBreakLinesAtSemicolonsWhileRawLookupsKeepThem()
    {
        var loc = Start();
        Assert.Equal("first\nsecond", Label("TWO_LINES").textField.text);
        Assert.Equal("first\nsecond", LocManager.Text("TWO_LINES"));
        // The semicolon is stored as it is in the table; turning it into a line break belongs to
        // LocManager.Text and the label. An absent key gives an empty string here.
        Assert.Equal("first;second", loc.GetTranslatedValue("TWO_LINES"));
        Assert.Equal("", loc.GetTranslatedValue("ABSENT"));
    }

    /// <summary>
    /// Markers are replaced before semicolons become line breaks, so a semicolon inside the
    /// inserted value breaks the line too: "a;b" gives "Level a" and "b" on two lines.
    /// </summary>
    [Theory]
    [InlineData("LEVEL", "12", "Level 12")]
    [InlineData("TWICE", "12", "12 and 12")]
    [InlineData("LEVEL", "a;b", "Level a\nb")]
    [InlineData("ABSENT", "12", "ABSENT")]   // no translation: the label keeps showing its key
    public void DynamicTextsReplaceEveryMarker(string key, string dyn, string shown)
    {
        Start();
        var label = Label(key);
        label.ApplyDynText(dyn);
        Assert.Equal(shown, label.textField.text);
    }

    [Fact]
    public void ADynamicTextSurvivesHidingButNotTheFirstEnabling()
    {
        Start();
        var shown = Label("LEVEL");
        shown.ApplyDynText("3");
        // Enabling a label for the first time writes its plain translation, and later enablings
        // leave the text alone. A value applied before the first enabling is therefore
        // overwritten, and the marker shows again.
        shown.node.SetActive(false);
        shown.node.SetActive(true);
        Assert.Equal("Level 3", shown.textField.text);

        var neverEnabled = Label("LEVEL", active: false);
        neverEnabled.ApplyDynText("3");
        neverEnabled.node.SetActive(true);
        Assert.Equal("Level %n", neverEnabled.textField.text);
    }

    [Fact]
    public void OnlyTheFirstKeyAppliedCounts()
    {
        Start();
        var label = Label("TWO_LINES");
        // The label already has a key, so the second one is ignored and the text stays.
        label.ApplyTextID("LEVEL");
        Assert.Equal("TWO_LINES", label.key);
        Assert.Equal("first\nsecond", label.textField.text);
    }

    [Fact]
    public void ADuplicateKeyKeepsTheLinesBeforeItAndLeavesTheTableNotLoaded()
    {
        LoggedErrors.Expect("Translation key \"A\" occurs twice (line 3)");
        var loc = Start(english: "A\tone\nB\ttwo\nA\tagain\nC\tthree");
        Assert.False(LocManager.dictionaryLoaded);
        Assert.Equal("two", loc.GetTranslatedValue("B"));
        Assert.Equal("", loc.GetTranslatedValue("C"));
        Assert.Single(host.errors);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheTableIsNotReloaded()
    {
        var loc = Start();
        // The file is changed on disk so that a reload would show up as "changed".
        File.WriteAllText(Path.Combine(resources, "Loc", "en"), "LEVEL\tchanged");
        host.world.Add(GameScenes.ManagerNode<LocManager>("LocManager"));
        Assert.Same(loc, LocManager.locManagerRef);
        Assert.Equal("Level %n", LocManager.locManagerRef.GetTranslatedValue("LEVEL"));
    }
}
