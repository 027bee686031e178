using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;

namespace Ravelo.Ui;

/// <summary>One item of the skin carousel: the skin's ball model (spun while focused) and its name.</summary>
public sealed class SkinPreview : Component
{
    /// <summary>Holds the model; spins while the item is focused.</summary>
    public Node modelTransform;
    public SkinBall skinBall;
    public Label nameLabel;

    public void SetSkinPreview(SkinBall theSkin)
    {
        skinBall = theSkin;
        if (nameLabel.Exists()) nameLabel.text = theSkin.skinName;
        if (theSkin.prefabBall == null || !modelTransform.Exists()) return;
        var model = world.Instantiate(theSkin.prefabBall, modelTransform);
        model.localPosition = Vector3.Zero;
        model.localRotation = Quaternion.Identity;
    }
}
