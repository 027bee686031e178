using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// Makes more graphics (a caption, an icon) follow the colour states of the button on the same node.
/// The button tints its own image; this tints <see cref="extraGraphics"/>, cross-fading to the state's
/// colour over the colour set's fade duration. A highlighted button shows its pressed colour, as a
/// finger on a touch screen does. Each graphic's own colour is multiplied by the state colour, as the
/// button's image is.
/// </summary>
public sealed class MultiImageButton : Component
{
    /// <summary>Images or labels that follow the button's states.</summary>
    public Widget[] extraGraphics = Array.Empty<Widget>();

    Button button;
    Color[] baseColors = Array.Empty<Color>();
    SelectionState shownState;
    Color current = Color.white, from = Color.white, to = Color.white;
    float fadeTime, faded;

    public override void Awake()
    {
        button = node.GetComponent<Button>();
        baseColors = new Color[extraGraphics.Length];
        for (int i = 0; i < extraGraphics.Length; i++) baseColors[i] = ColorOf(extraGraphics[i]);
    }

    public override void OnEnable()
    {
        if (!button.Exists()) return;
        shownState = button.state;
        DoStateTransition(shownState, true);
    }

    public override void LateUpdate()
    {
        if (!button.Exists()) return;
        var state = button.state;
        if (state != shownState)
        {
            shownState = state;
            DoStateTransition(state, false);
        }
        if (faded >= fadeTime) return;
        faded += world.clock.deltaTime;
        Apply(faded >= fadeTime ? to : Color.Lerp(from, to, faded / fadeTime));
    }

    /// <summary>
    /// Fades the extra graphics to the colour of <paramref name="state"/> (at once when
    /// <paramref name="instant"/>). The button's own image has already changed with its state.
    /// </summary>
    public void DoStateTransition(SelectionState state, bool instant)
    {
        var colors = button.Exists() ? button.colors : ColorBlock.standard;
        var target = state switch
        {
            SelectionState.Normal => colors.normal,
            SelectionState.Highlighted => colors.pressed,
            SelectionState.Pressed => colors.pressed,
            SelectionState.Selected => colors.selected,
            SelectionState.Disabled => colors.disabled,
            _ => Color.white,
        };
        from = current;
        to = target;
        fadeTime = instant ? 0f : colors.fadeDuration;
        faded = 0f;
        if (fadeTime <= 0f) Apply(target);
    }

    /// <summary>The state colour the extra graphics show now.</summary>
    public Color shownColor => current;

    void Apply(Color multiplier)
    {
        current = multiplier;
        for (int i = 0; i < extraGraphics.Length && i < baseColors.Length; i++)
        {
            var b = baseColors[i];
            SetColor(extraGraphics[i], new Color(b.r * multiplier.r, b.g * multiplier.g, b.b * multiplier.b, b.a * multiplier.a));
        }
    }

    static Color ColorOf(Widget graphic) => graphic switch
    {
        Image image => image.color,
        Label label => label.color,
        _ => Color.white,
    };

    static void SetColor(Widget graphic, Color color)
    {
        if (graphic is Image image) image.color = color;
        else if (graphic is Label label) label.color = color;
    }
}
