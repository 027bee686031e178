/*
 * Checks interface pieces on a headless world where time passes by stepping frames, so waits and
 * fades are measured in frames. The versus dialog, the fading button and the rotating node stand
 * in a bare scene named "Test", built by a fixture or by the test itself. The cheats tests boot
 * the whole game through GameHarness first, because the button, the dialog and the managers are
 * looked up through static references.
 */
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

public class VersusCheatsWidgetsTests
{
    /// <summary>A bare world with a canvas holding the versus dialog, and an empty loot box scene.</summary>
    static (HeadlessHost host, VersusMatchDialog dialog) VersusFixture(int seed)
    {
        var host = new HeadlessHost(seed);
        // The search ends by switching to this scene, so its name must be registered; an empty
        // builder is enough because the tests read just the active scene's name.
        host.world.RegisterScene(GameScenes.LootBox, _ => { });
        VersusMatchDialog dialog = null;
        host.world.RegisterScene("Test", scene =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            dialog = VersusMatchDialog.Build(canvas);
            scene.Add(canvas);
        });
        host.world.LoadSceneNow("Test");
        host.Step();
        return (host, dialog);
    }

    /// <summary>
    /// Each seed plays one search in a fresh world, and the frames until the scene changes give its
    /// length. With frames of 1/60 s, 241 frames are about 4.017 s, which rounds to 4 and lies
    /// within the tolerance of two frames, about 0.033 s.
    /// </summary>
    [Fact]
    public void TheSearchTakesThreeToSevenWholeSeconds()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var (host, dialog) = VersusFixture(seed);
            using var _ = host;
            dialog.Open();
            int frames = 0;
            // The limit of 600 frames ends the loop if the scene never changes; at 1/60 s a frame
            // that is 10 s, which the range check refuses.
            while (host.world.activeSceneName != GameScenes.LootBox && frames < 60 * 10) { host.Step(); frames++; }
            float seconds = frames * host.frameDuration;
            int whole = (int)MathF.Round(seconds);
            Assert.InRange(whole, 3, 7);
            Assert.True(MathF.Abs(seconds - whole) <= 2 * host.frameDuration, $"{seconds} s is not a whole number of seconds");
            seen.Add(whole);
        }
        // Thirty seeds must between them bring up all five lengths, both ends included; they are
        // sorted because a HashSet promises no order.
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, seen.OrderBy(s => s));
    }

    /// <summary>
    /// Closes at 2.5 s, before the shortest search of 3 s can end, then waits past the longest of 7
    /// s, so a search that outlived its dialog would show as a scene change.
    /// </summary>
    [Fact]
    public void ClosingDuringTheSearchKeepsTheScene()
    {
        var (host, dialog) = VersusFixture(7);
        using var _ = host;
        dialog.Open();
        host.StepSeconds(2.5f);
        dialog.Close();
        host.StepSeconds(10f);
        Assert.Equal("Test", host.world.activeSceneName);
        Assert.False(dialog.node.activeSelfFlag);
    }

    static Node CheatsButton => UIManager.uiManagerRef.mainMenuPannel.Find("CheatsButton");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCheatsButtonIsHiddenAtStartAndOnlyADeveloperBuildRevealsIt(bool developer)
    {
        // The flag is static and outlives the world, so it is set before the game boots and put
        // back in the finally block; otherwise later tests would run as a developer build.
        CheatManager.enabledByHost = developer;
        try
        {
            using var h = new GameHarness().BootMain();
            h.host.Step();
            Assert.False(CheatsButton.activeSelfFlag);
            h.world.input.SetKey(Key.Tab, true);
            h.host.Step();
            Assert.Equal(developer, CheatsButton.activeSelfFlag);
        }
        finally { CheatManager.enabledByHost = false; }
    }

    static CheatsDialog Cheats => UIManager.uiManagerRef.canvas.node.Find("CheatsDialog").GetComponent<CheatsDialog>();

    [Fact]
    public void TheRatingPromptCheatOpensThePromptWithoutItsBookkeeping()
    {
        using var h = new GameHarness().BootMain();
        var settings = h.platform.storedSettings;
        // Booting may already have scheduled a prompt, so the state before the cheat is kept and
        // compared, not assumed.
        bool scheduled = settings.HasKey(RatingManager.NextPromptKey);
        Cheats.OpenRatingPrompt();
        Assert.True(UIManager.uiManagerRef.ratingPromptDialog.node.activeSelfFlag);
        Assert.Equal(scheduled, settings.HasKey(RatingManager.NextPromptKey));
        Assert.False(settings.HasKey(RatingManager.WasRatedKey));
    }

    [Theory]
    [InlineData(SkinCategoryEnum.Rare)]
    [InlineData(SkinCategoryEnum.Legendary)]
    public void TheCategoryCheatOpensABoxWithASkinOfThatCategory(SkinCategoryEnum category)
    {
        using var h = new GameHarness().BootMain();
        Cheats.OpenLootBoxCategory((int)category);
        var skins = SkinManager.skinManagerRef;
        // The skin is chosen during the call, so its category can be read at once; the scene
        // change is checked after two steps.
        Assert.Equal(category, skins.GetSkinWithiD(skins.skinInLootbox).category);
        h.host.Step(2);
        Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);
    }

    [Fact]
    public void AnUnknownCategoryIsLoggedAndOpensNothing()
    {
        using var h = new GameHarness().BootMain();
        Cheats.OpenLootBoxCategory(9);
        h.host.Step(2);
        Assert.Equal(GameScenes.Main, h.world.activeSceneName);
        Assert.True(h.host.Logged("No skin category 9"));
    }

    [Fact]
    public void TheLogCheatListsEverySkinWithItsLockAndTheCategoriesOfAHundredBoxes()
    {
        using var h = new GameHarness().BootMain();
        var skins = SkinManager.skinManagerRef;
        var first = skins.skinBallList[0];
        skins.UnlockSkinBall(first);
        Cheats.node.Find("Panel/Actions/LogSkins").GetComponent<Button>().Click();
        var lines = h.host.logLines;
        int header = lines.IndexOf("//// SKINS ////");
        Assert.True(header >= 0);
        Assert.Equal(" - " + first.id + " : True", lines[header + 1]);
        Assert.Equal(skins.skinBallList.Count, lines.Skip(header + 1).TakeWhile(l => l != "/////    Skin Categories /////").Count());
        int chances = lines.IndexOf("/////////    Category chances:    /////////");
        // The number is what follows the colon: in "- Rare: 27" the colon is at index 6, so the
        // slice from 7 is " 27", and int.Parse takes the leading blank.
        var counts = lines.Skip(chances + 1).Take(3).Select(l => int.Parse(l[(l.IndexOf(':') + 1)..])).ToArray();
        Assert.Equal(new[] { "- Common: ", "- Rare: ", "- Epic: " }, lines.Skip(chances + 1).Take(3).Select(l => l[..(l.IndexOf(':') + 2)]));
        Assert.InRange(counts.Sum(), 1, 100);
        Assert.Equal(new string('/', 43), lines[chances + 4]);
    }

    /// <summary>A button whose caption follows its states, on a bare canvas.</summary>
    static (HeadlessHost host, Button button, MultiImageButton multi, Label caption) ButtonFixture()
    {
        var host = new HeadlessHost();
        Button button = null;
        host.world.RegisterScene("Test", scene =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            button = UiFactory.Button(canvas, "Button", "Go", new Vector2(400, 200), Color.white);
            button.colors = button.colors with { pressed = new Color(0.5f, 0.4f, 0.3f, 0.8f), fadeDuration = 0.2f };
            var caption = button.node.Find("Label").GetComponent<Label>();
            // A caption that is not white makes the product differ from the pressed colour: blue
            // becomes 0.5 × 0.3 = 0.15.
            caption.color = new Color(1f, 1f, 0.5f);
            button.node.AddComponent<MultiImageButton>().extraGraphics = new Widget[] { caption };
            scene.Add(canvas);
        });
        host.world.LoadSceneNow("Test");
        host.Step();
        return (host, button, button.GetComponent<MultiImageButton>(), button.node.Find("Label").GetComponent<Label>());
    }

    [Fact]
    public void UnderThePointerTheExtraGraphicsFadeToThePressedColourAndBack()
    {
        var (host, button, multi, caption) = ButtonFixture();
        using var _ = host;
        var centre = button.GetComponent<Widget>().screenRect.center;
        host.world.input.PointerDown(0, centre);
        host.Step(2);
        Assert.Equal(SelectionState.Pressed, button.state);
        Assert.NotEqual(button.colors.pressed, multi.shownColor);   // still fading
        host.StepSeconds(0.25f);
        Assert.Equal(button.colors.pressed, multi.shownColor);
        // The caption's own colour times the pressed colour, alpha included.
        Assert.Equal(new Color(0.5f, 0.4f, 0.15f, 0.8f), caption.color);

        host.world.input.PointerUp(0, centre);
        host.StepSeconds(0.3f);
        Assert.Equal(Color.white, multi.shownColor);
        // The caption is back at exactly its own colour, so the tint must be worked out from that
        // colour and not from the one last shown.
        Assert.Equal(new Color(1f, 1f, 0.5f), caption.color);
    }

    /// <summary>
    /// The instant flag skips the fade, so the colour is read with no step in between. Highlighted
    /// shares the pressed colour.
    /// </summary>
    [Theory]
    [InlineData(SelectionState.Highlighted)]
    [InlineData(SelectionState.Selected)]
    [InlineData(SelectionState.Disabled)]
    public void AnInstantTransitionPicksTheStatesColour(SelectionState state)
    {
        var (host, button, multi, _) = ButtonFixture();
        using var __ = host;
        multi.DoStateTransition(state, true);
        var expected = state switch
        {
            SelectionState.Highlighted => button.colors.pressed,
            SelectionState.Selected => button.colors.selected,
            _ => button.colors.disabled,
        };
        Assert.Equal(expected, multi.shownColor);
    }

    [Fact]
    public void AutoRotateTurnsItsNodeAboutItsForwardAxis()
    {
        using var host = new HeadlessHost();
        Node spinner = null;
        host.world.RegisterScene("Test", scene =>
        {
            spinner = new Node("Spinner");
            spinner.AddComponent<AutoRotateUI>().rotationSpeed = 2f;
            scene.Add(spinner);
        });
        host.world.LoadSceneNow("Test");
        host.Step(60);
        // The speed is in radians per second: 60 frames of 1/60 s at speed 2 turn the node by 2
        // radians.
        var angle = 2f * 60 * host.frameDuration;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.9999 allows an error of
        // about 0.028 radians.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.localRotation)) > 0.9999f);
    }
}
