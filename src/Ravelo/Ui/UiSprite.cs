using Ravelo.Engine.Core;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// A picture drawn with the interface's own shapes: the shape, corner radius, colour and outline an
/// image takes when it shows this picture. The image keeps its own alpha, as a tinted picture would,
/// so a dimmed image stays dimmed when its picture changes.
/// </summary>
public sealed class UiSprite
{
    public ImageShape shape = ImageShape.Rectangle;
    public float cornerRadius = 0.25f;
    public Color color = Color.white;
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    public void ShowOn(Image image)
    {
        if (!image.Exists()) return;
        image.shape = shape;
        image.cornerRadius = cornerRadius;
        image.color = color.WithAlpha(image.color.a);
        image.outlineColor = outlineColor;
        image.outlineWidth = outlineWidth;
    }
}
