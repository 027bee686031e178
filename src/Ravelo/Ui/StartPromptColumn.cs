using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// How wide "Click to start" stands on a wide canvas: in the middle column while the leaderboard
/// stands beside the ball (two lines if need be), and across the room between the side columns
/// while it does not (before the board is shown, or where it is left out), so the prompt is not
/// broken over two lines with the space beside it empty.
/// </summary>
public sealed class StartPromptColumn : Component
{
    public LeaderboardPanel board;
    /// <summary>The prompt's width beside the board, in canvas units; it is never narrower.</summary>
    public float besideBoard;
    /// <summary>What each side column keeps from the canvas's edge (the buttons at the left), in canvas units.</summary>
    public float sideColumn;

    public override void LateUpdate()
    {
        var widget = node.GetComponent<Widget>();
        var variant = node.GetComponent<WideVariant>();
        var canvas = widget.Exists() ? widget.canvas : null;
        if (!canvas.Exists() || !variant.Exists() || !canvas.isWide) return;
        float width = BoardBeside() ? besideBoard : MathF.Max(besideBoard, canvas.rect.width - 2f * sideColumn);
        if (variant.wide.size.X == width) return;
        variant.wide = variant.wide with { size = variant.wide.size with { X = width } };
        widget.size = variant.wide.size;
    }

    bool BoardBeside() =>
        board.Exists() && board.panel.Exists() && board.panel.activeInHierarchy && board.background.Exists() && board.background.alpha > 0f;
}
