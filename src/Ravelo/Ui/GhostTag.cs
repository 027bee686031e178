using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;

namespace Ravelo.Ui;

/// <summary>
/// A small name over a ghost of the daily challenge, in the ghost's own colour, so the racers are
/// told apart: the day's top three by their names, the player's own best as "You". It follows the
/// ghost's ball (placed by its <see cref="ScreenFollow"/>) while the ghost runs, and steps aside
/// whenever it would lie over the player's ball, which the player must always see.
/// </summary>
public sealed class GhostTag : Component
{
    public GhostBall ghost;
    public Label label;
    public ScreenFollow follow;
    /// <summary>How close, in ball radii on screen, the tag's text may come to the centre of the player's ball before it hides.</summary>
    public const float ClearRadii = 1.5f;

    /// <summary>Puts the tag on <paramref name="racer"/> with <paramref name="name"/> in <paramref name="tint"/>; null hides it.</summary>
    public void Show(GhostBall racer, string name, Color tint)
    {
        ghost = racer;
        node.SetActive(racer.Exists());
        if (!racer.Exists()) return;
        follow.target = racer.body;
        label.text = name;
        label.color = tint;
    }

    public override void LateUpdate()
    {
        bool running = ghost.Exists() && ghost.racing && ghost.body.activeInHierarchy;
        label.alpha = running && ClearOfTheBall() ? 1f : 0f;
    }

    /// <summary>Whether the tag's text, as last drawn, keeps off the player's ball on screen (and the ghost is in front of the camera).</summary>
    bool ClearOfTheBall()
    {
        var camera = Camera.Main(world);
        var ball = Player.playerRef;
        if (!camera.Exists() || !ball.Exists() || !ball.modelAnchor.Exists()) return true;
        if (camera.WorldToScreenPoint(ghost.body.position).Z <= 0f) return false;
        var own = camera.WorldToScreenPoint(ball.modelAnchor.position);
        if (own.Z <= 0f || string.IsNullOrEmpty(label.text)) return true;
        float pixelsPerUnit = world.screen.height * 0.5f / (own.Z * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        float clear = ClearRadii * SkinModels.BallRadius * pixelsPerUnit;
        var text = world.ui.LayOut(label).bounds;
        float dx = MathF.Max(MathF.Max(text.x - own.X, own.X - text.xMax), 0f), dy = MathF.Max(MathF.Max(text.y - own.Y, own.Y - text.yMax), 0f);
        return dx * dx + dy * dy > clear * clear;
    }

    /// <summary>A hidden tag on the gameplay overlay (whose parent spans the window), its name outlined to read over the track.</summary>
    public static GhostTag Build(Node overlay, string name)
    {
        var label = UiFactory.Label(overlay, name, "", 44f, Color.white, bold: true).OverScene();
        label.size = new Vector2(360, 60);
        label.pivot = new Vector2(0.5f, 1f);
        label.raycastTarget = false;
        var tag = label.node.AddComponent<GhostTag>();
        tag.label = label;
        tag.follow = label.node.AddComponent<ScreenFollow>();
        tag.follow.offset = new Vector2(0f, 1.6f);
        tag.follow.offsetScale = SkinModels.BallRadius;
        label.node.SetActive(false);
        return tag;
    }
}
