/*
 * Drives the focus navigator with simulated keys, pad buttons and taps, and checks which control
 * holds the focus and which buttons get clicked. A test builds a canvas of buttons, adds it to the
 * headless world and runs one frame before it sends input. Results are read through Focused, the
 * name of the focused node, and through clicked, which the handlers attached in AddButton fill.
 * xUnit makes a new instance of the class for each test, so the host and the click list start
 * fresh, and Dispose shuts the host down afterwards.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Tests.Engine;

/// <summary>Keyboard and gamepad focus over plain widgets on the headless host.</summary>
public class FocusTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Button names in the order they were clicked; a button clicked twice appears twice.
    /// </summary>
    readonly List<string> clicked = new();

    public void Dispose() => host.Dispose();

    FocusNavigator focus => host.world.ui.focus;

    Node Canvas()
    {
        var node = new Node("Canvas");
        node.AddComponent<Canvas>();
        node.AddComponent<Widget>().Stretch();
        return node;
    }

    /// <summary>
    /// Anchored at the top left with its pivot in the middle, so centre is the middle of a 120 by
    /// 120 box in canvas units, with y growing downwards. The click recorder is attached here,
    /// ahead of any handler a test adds later.
    /// </summary>
    Button AddButton(Node parent, string name, Vector2 centre)
    {
        var node = new Node(name);
        node.AddComponent<Image>().Place(Vector2.Zero, centre, new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        node.GetComponent<Image>().raycastTarget = true;
        var button = node.AddComponent<Button>();
        button.onClick += () => clicked.Add(name);
        parent.AddChild(node);
        return button;
    }

    /// <summary>
    /// Null while nothing is focused. The cast is there to reach the node that carries the focused
    /// control.
    /// </summary>
    string Focused => ((Component)focus.focused)?.node.name;

    [Fact]
    public void DirectionsMoveAlongTheRowsAndColumnsOfAGridAndStopAtItsEdges()
    {
        var canvas = Canvas();
        // Names are "column,row" and rows grow downwards, so "2,1" sits at (600, 500) and Down
        // raises the second number.
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 3; column++)
                AddButton(canvas, $"{column},{row}", new Vector2(200 + 200 * column, 300 + 200 * row));
        host.world.Add(canvas);
        host.Step();

        host.Press(Key.Right); // the first press only shows the ring, on the first control
        Assert.True(focus.visible);
        Assert.Equal("0,0", Focused);
        // Arrows and letter keys are mixed because both must steer. A destination that repeats the
        // one before it is an edge: Right at "2,0" neither wraps round nor drops to the next row.
        var moves = new (Key key, string to)[]
        {
            (Key.Right, "1,0"), (Key.D, "2,0"), (Key.Right, "2,0"), (Key.Down, "2,1"), (Key.S, "2,2"),
            (Key.Down, "2,2"), (Key.Left, "1,2"), (Key.A, "0,2"), (Key.Left, "0,2"), (Key.Up, "0,1"), (Key.W, "0,0"),
        };
        foreach (var (key, to) in moves)
        {
            host.Press(key);
            Assert.Equal(to, Focused);
        }
        // Either key clicks the focused button, hence two entries for "0,0".
        host.Press(Key.Enter);
        host.Press(Key.Space);
        Assert.Equal(new[] { "0,0", "0,0" }, clicked);
        Assert.Equal("Canvas/0,0", Assert.Single(UiDump.Capture(host.world), e => e.focused).path);
    }

    [Fact]
    public void AColumnIsWalkedDownAndUpSkippingHiddenAndDisabledButtonsAndAPointerPressHidesTheRing()
    {
        var canvas = Canvas();
        var buttons = Enumerable.Range(0, 5).Select(i => AddButton(canvas, "B" + i, new Vector2(540, 300 + 250 * i))).ToArray();
        // B1 stays visible but cannot be used, while B3 is not there at all; the walk must pass
        // over both kinds.
        buttons[1].interactable = false;
        buttons[3].node.SetActive(false);
        host.world.Add(canvas);
        host.Step();

        var walk = new List<string>();
        // The first Down only shows the ring on B0, so four presses give B0, B2, B4 and B4 again
        // at the bottom end.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Up, Key.Up })
        {
            host.Press(key);
            walk.Add(Focused);
        }
        Assert.Equal(new[] { "B0", "B2", "B4", "B4", "B2", "B0" }, walk);

        // A point clear of the buttons: B0, the nearest, covers x 480 to 600 and y 240 to 360.
        host.Tap(new Vector2(10, 10));
        Assert.False(focus.visible);
        Assert.Equal("B0", Focused); // the focus stays where it was, unseen
    }

    [Fact]
    public void OnlyTheTopmostScopeIsReachedTheBackKeyPressesItsBackButtonAndTheFocusComesHome()
    {
        var canvas = Canvas();
        var open = AddButton(canvas, "Open", new Vector2(540, 300));
        AddButton(canvas, "Other", new Vector2(540, 600));
        var dialog = new Node("Dialog");
        dialog.AddComponent<Widget>().Stretch();
        var scope = dialog.AddComponent<FocusScope>();
        AddButton(dialog, "First", new Vector2(300, 900));
        var second = AddButton(dialog, "Second", new Vector2(700, 900));
        // Named explicitly because "First" was added earlier; the test can then tell the chosen
        // control from the first in order.
        scope.firstFocus = second;
        scope.backButton = AddButton(dialog, "Close", new Vector2(900, 200));
        // Runs after the recorder from AddButton, so "Close" is in the list before the dialog
        // hides.
        scope.backButton.onClick += () => dialog.SetActive(false);
        open.onClick += () => dialog.SetActive(true);
        // Hidden before it enters the world, so the scope takes no part until Open is clicked.
        dialog.SetActive(false);
        canvas.AddChild(dialog);
        host.world.Add(canvas);
        host.Step();

        // Unlike a first direction key, a first Enter clicks at once, and it lands on the first
        // control of the canvas.
        host.Press(Key.Enter);
        Assert.Equal(new[] { "Open" }, clicked);
        host.Step();
        Assert.Same(scope, focus.topScope);
        Assert.Equal("Second", Focused);
        host.Press(Key.Left);
        Assert.Equal("First", Focused);
        host.Press(Key.Down); // nothing of the dialog lies below, and what is behind it is out of reach
        Assert.Equal("First", Focused);

        // Each pass starts with the dialog open and ends by opening it again with Enter, so both
        // back keys meet the same state.
        foreach (var back in new[] { Key.Escape, Key.Backspace })
        {
            // The key is held down by hand so that its state can be read in the very frame the
            // dialog consumed it, before the release.
            host.world.input.SetKey(back, true);
            host.Step();
            Assert.False(host.world.input.GetKeyDown(back)); // used up by the dialog
            host.world.input.SetKey(back, false);
            host.Step();
            Assert.False(dialog.activeSelfFlag);
            Assert.Null(focus.topScope);
            Assert.Equal("Open", Focused);
            host.Press(Key.Enter);
        }
        // One opening before the loop, then a close and a reopening for each back key: five
        // clicks.
        Assert.Equal(new[] { "Open", "Close", "Open", "Close", "Open" }, clicked);
        Assert.Equal("First", Focused); // the dialog remembers where its focus was
    }

    [Fact]
    public void TheGamepadMovesPressesAndGoesBackAndSetsTheDeviceInHand()
    {
        var canvas = Canvas();
        AddButton(canvas, "Left", new Vector2(300, 900));
        AddButton(canvas, "Right", new Vector2(700, 900));
        var scope = canvas.AddComponent<FocusScope>();
        scope.backButton = AddButton(canvas, "Back", new Vector2(500, 1500));
        host.world.Add(canvas);
        host.Step();
        var input = host.world.input;
        Assert.Equal(InputDevice.Pointer, input.lastDevice);

        // The first press shows the ring on "Left" and the second moves it to "Right". South then
        // clicks the focused button, and East clicks the back button of the scope wherever the
        // focus is.
        host.Press(PadButton.Right);
        Assert.Equal(InputDevice.Gamepad, input.lastDevice);
        host.Press(PadButton.Right);
        host.Press(PadButton.South);
        host.Press(PadButton.East);
        host.Press(Key.Left);
        Assert.Equal(InputDevice.Keyboard, input.lastDevice);
        // Misses the buttons, so the tap changes the device in hand and adds nothing to clicked.
        host.Tap(new Vector2(5, 5));
        Assert.Equal(InputDevice.Pointer, input.lastDevice);
        Assert.Equal(new[] { "Right", "Back" }, clicked);
    }

    [Fact]
    public void AFocusedSliderTakesLeftAndRightItself()
    {
        var canvas = Canvas();
        var node = new Node("Slider");
        node.AddComponent<Widget>().Place(Vector2.Zero, new Vector2(540, 900), new Vector2(600, 60), new Vector2(0.5f, 0.5f));
        var slider = node.AddComponent<Slider>();
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        canvas.AddChild(node);
        AddButton(canvas, "Below", new Vector2(540, 1200));
        host.world.Add(canvas);
        host.Step();

        // The first Right only brings the ring to the slider. The next two raise the value to 2
        // and Left takes it back to 1.
        host.Press(Key.Right);
        host.Press(Key.Right);
        host.Press(Key.Right);
        host.Press(Key.Left);
        Assert.Equal(1f, slider.value);
        // The slider keeps just the sideways keys for itself; Down still moves the focus on.
        host.Press(Key.Down);
        Assert.Equal("Below", Focused);
    }
}
