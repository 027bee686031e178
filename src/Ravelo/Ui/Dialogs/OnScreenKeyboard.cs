using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Typing with a gamepad: a grid of the characters a name may hold, moved over with the stick or
/// d-pad and pressed with confirm, with a case switch, a space, an eraser and Done. Done hands the
/// text to the field it was opened for, which reports it as Enter would; back gives it up.
/// </summary>
public sealed class OnScreenKeyboard : Dialog
{
    public const string Letters = "abcdefghijklmnopqrstuvwxyz";
    public const string Others = "0123456789-_.'";
    const int Columns = 10;

    public Label typedLabel;
    public Button doneButton;
    public readonly List<(Button button, Label label, char lower)> keys = new();
    TextField field;
    /// <summary>The dialog the field is on, faded out while the keyboard is up so none of its controls competes with the keys.</summary>
    Widget under;
    string typed = "";
    bool upper = true;

    public string text => typed;

    /// <summary>Opens for a field, starting from its text.</summary>
    public void Type(TextField target)
    {
        field = target;
        typed = target.text;
        upper = typed.Length == 0;
        var dialog = target.node.GetComponentInParent<Dialog>();
        under = dialog.Exists() ? dialog.node.GetComponent<Widget>() : null;
        if (under.Exists()) under.alpha = 0f;
        Open();
        ShowKeys();
        Show();
    }

    public void Press(char lower)
    {
        char c = upper ? char.ToUpperInvariant(lower) : lower;
        if (!field.Exists() || typed.Length >= field.maxLength || !field.accepts(c)) return;
        typed += c;
        upper = false;
        ShowKeys();
        Show();
    }

    public void Space()
    {
        if (field.Exists() && typed.Length < field.maxLength && typed.Length > 0) typed += ' ';
        upper = true;
        ShowKeys();
        Show();
    }

    public void Erase()
    {
        if (typed.Length > 0) typed = typed[..^1];
        Show();
    }

    public void SwitchCase()
    {
        upper = !upper;
        ShowKeys();
    }

    public void Done()
    {
        var target = field;
        field = null;
        Close();
        if (target.Exists()) target.Enter(typed);
    }

    /// <summary>Done or given up: the dialog underneath shows again.</summary>
    public override void Close()
    {
        if (under.Exists()) under.alpha = 1f;
        under = null;
        base.Close();
    }

    void Show() => typedLabel.text = typed + TextField.Caret;

    void ShowKeys()
    {
        foreach (var (_, label, lower) in keys) label.text = (upper ? char.ToUpperInvariant(lower) : lower).ToString();
    }

    /// <summary>The dialog's scene data: the text typed so far over the grid of keys and the row of the four actions. It starts hidden.</summary>
    public static OnScreenKeyboard Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "OnScreenKeyboard");
        root.SetActive(false);
        var self = root.AddComponent<OnScreenKeyboard>();
        UiFactory.Backdrop(root);

        const float key = 84, gap = 10, width = Columns * key + (Columns - 1) * gap;
        var panel = UiFactory.RoundedPanel(root, "Panel", UiFactory.Panel, 0.08f);
        float row = 300 + 4 * (key + gap) + 20, wide = (width - 3 * gap) / 4;
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width + 80, row + 110 + 50), new Vector2(0.5f, 0.5f));
        panel.node.AddComponent<FitInside>();

        var title = UiFactory.LocLabel(panel.node, "Title", "KEYBOARD_TITLE", UiFactory.HeadingSize, Color.white, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(width - 260, 100), new Vector2(0.5f, 0f));
        var box = UiFactory.RoundedPanel(panel.node, "Typed", UiFactory.PanelLight, 0.3f);
        box.Place(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(width, 110), new Vector2(0.5f, 0f));
        self.typedLabel = UiFactory.Label(box.node, "Text", TextField.Caret, 56f, Color.white, TextAlign.Left);
        self.typedLabel.Stretch(24, 0, 24, 0);

        string all = Letters + Others;
        for (int i = 0; i < all.Length; i++)
        {
            char c = all[i];
            var at = new Vector2(40 + i % Columns * (key + gap), 300 + i / Columns * (key + gap));
            var button = UiFactory.Button(panel.node, "Key_" + i, c.ToString(), new Vector2(key, key), UiFactory.PanelLight, 46f);
            button.node.GetComponent<Widget>().Place(Vector2.Zero, at, new Vector2(key, key), Vector2.Zero);
            button.node.GetComponent<Image>().cornerRadius = 0.25f;
            button.onClick += () => self.Press(c);
            self.keys.Add((button, button.node.Find("Label").GetComponent<Label>(), c));
        }

        Button Action(string name, string caption, int slot, Color color)
        {
            var b = UiFactory.LocButton(panel.node, name, caption, new Vector2(wide, 110), color, 44f);
            b.node.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(40 + slot * (wide + gap), row), new Vector2(wide, 110), Vector2.Zero);
            return b;
        }
        Action("Case", "KEYBOARD_CASE", 0, UiFactory.PanelLight).onClick += self.SwitchCase;
        Action("Space", "KEYBOARD_SPACE", 1, UiFactory.PanelLight).onClick += self.Space;
        Action("Erase", "KEYBOARD_ERASE", 2, UiFactory.PanelLight).onClick += self.Erase;
        self.doneButton = Action("Done", "KEYBOARD_DONE", 3, UiFactory.Accent);
        self.doneButton.onClick += self.Done;
        self.firstFocus = self.keys[0].button;

        var cancel = UiFactory.Button(panel.node, "Close", "X", new Vector2(100, 100), UiFactory.PanelLight, 56f);
        cancel.node.GetComponent<Image>().shape = ImageShape.Circle;
        cancel.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-25, 25), new Vector2(100, 100), new Vector2(1f, 0f));
        self.CloseWith(cancel);
        return self;
    }
}
