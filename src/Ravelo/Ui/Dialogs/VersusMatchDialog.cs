using System.Collections;
using System.Numerics;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Engine.Ui;
using Ravelo.Game;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// A short search for an opponent: after three seconds and then a random whole number of seconds
/// more (0 to 4), the match is "found" and the loot box scene opens. Closing the dialog during the
/// search stops it, so no scene change follows.
/// </summary>
public sealed class VersusMatchDialog : Dialog
{
    Sequence coroutineOpen;

    public override void Open()
    {
        base.Open();
        coroutineOpen = CoroutineOpen();
    }

    public override void Close()
    {
        StopSequence(coroutineOpen);
        coroutineOpen = null;
        base.Close();
    }

    public Sequence CoroutineOpen() => StartSequence(Search());

    IEnumerator Search()
    {
        yield return Wait.Seconds(3f);
        yield return Wait.Seconds(world.metaRandom.Range(0, 5));
        MatchFound();
    }

    public void MatchFound() => world.LoadScene(GameScenes.LootBox);

    /// <summary>The dialog's scene data: a veil, a panel with the title, a spinner and a way out. It starts hidden.</summary>
    public static VersusMatchDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "VersusMatchDialog");
        UiFactory.Backdrop(root);
        var dialog = root.AddComponent<VersusMatchDialog>();

        var panel = WidgetParts.DialogPanel(root, "Panel", 0.15f, new Vector2(900, 760));
        var title = UiFactory.LocLabel(panel.node, "Title", "VERSUS_TITLE", UiFactory.HeadingSize + 12f, UiFactory.Accent, bold: true);
        title.Centered(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(800, 120));

        var spinner = UiFactory.Group(panel.node, "Spinner");
        spinner.GetComponent<Widget>().Centered(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(180, 180));
        var ring = UiFactory.Image(spinner, "Ring", UiFactory.Accent, ImageShape.Ring).GetComponent<Image>();
        ring.Stretch();
        ring.fillMethod = FillMethod.Radial;
        ring.fillAmount = 0.7f;
        ring.raycastTarget = false;
        spinner.AddComponent<AutoRotateUI>().rotationSpeed = -4f;

        var searching = UiFactory.LocLabel(panel.node, "Searching", "VERSUS_SEARCHING", UiFactory.BodySize, UiFactory.TextDim);
        searching.Centered(new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(800, 90));
        var pulse = searching.node.AddComponent<Pulse>();
        pulse.target = searching;
        pulse.minAlpha = 0.75f;

        var cancel = WidgetParts.LocButton(panel.node, "Cancel", "COMMON_CANCEL", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(420, 130), UiFactory.PanelLight, 50f);
        dialog.CloseWith(cancel);

        root.SetActive(false);
        return dialog;
    }
}
