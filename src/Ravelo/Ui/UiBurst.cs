using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// A burst on the interface, played each time its node is shown: a ring that widens and fades
/// with dots flying outwards. Its children are the ring (first) and the dots.
/// </summary>
public sealed class UiBurst : Component
{
    public float duration = 0.6f;
    public float startSize = 100f;
    public float growth = 1.6f;
    float elapsed;

    public override void OnEnable()
    {
        elapsed = 0f;
        Pose(0f);
    }

    public override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += world.clock.deltaTime;
        Pose(Math.Clamp(elapsed / duration, 0f, 1f));
    }

    void Pose(float t)
    {
        float fade = 1f - t;
        int dots = node.childCount - 1;
        for (int i = 0; i < node.childCount; i++)
        {
            var w = node.GetChild(i).GetComponent<Widget>();
            if (!w.Exists()) continue;
            w.alpha = fade;
            if (i == 0)
            {
                w.size = new Vector2(startSize * (1f + growth * t));
                continue;
            }
            float angle = MathF.Tau * (i - 1) / Math.Max(1, dots);
            float distance = startSize * (0.5f + growth * 0.75f * t);
            w.anchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
        }
    }
}
