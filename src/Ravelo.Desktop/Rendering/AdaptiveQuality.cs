using System.Globalization;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// Holds the frame rate by lowering the cost of drawing while frames run over budget: the glow off
/// first, then the anti-aliasing, then the scene drawn at a smaller scale down to a floor; and raising it
/// again, one step at a time, while there is room. The player's setting is the ceiling: a step that
/// setting does not use (the glow and the anti-aliasing on the fast setting) is
/// skipped. Each change is one log line. Judged on the work time of the frames (waiting for the
/// frame-rate target left out) over a few seconds, so a single slow frame (a scene load) changes nothing.
/// </summary>
sealed class AdaptiveQuality
{
    /// <summary>Render scales below the full one, in the order they are tried.</summary>
    static readonly float[] Scales = { 0.85f, 0.7f, 0.6f, 0.5f };
    /// <summary>Seconds of frames judged at once.</summary>
    public const float WindowSeconds = 2f;
    /// <summary>Frames are over budget when this share of them take longer than the budget.</summary>
    const float OverShare = 0.2f;
    /// <summary>There is room for a dearer step when nearly all frames take at most this share of the budget.</summary>
    const float RoomShare = 0.6f;
    const float FirstRaiseSeconds = 6f, LongestRaiseSeconds = 60f;

    readonly Log log;
    readonly List<float> window = new(256);
    float windowTime, calmTime, raiseAfter = FirstRaiseSeconds, sinceRaise = float.PositiveInfinity;
    bool bloomCeiling, antialiasCeiling;

    /// <summary>0 is the player's setting in full; each step lowers the cost once.</summary>
    public int step { get; private set; }

    public AdaptiveQuality(Log log) => this.log = log;

    public bool bloom => bloomCeiling && step < 1;
    public bool antialias => antialiasCeiling && step < 2;
    public float renderScale => step < 3 ? 1f : Scales[Math.Min(step - 3, Scales.Length - 1)];
    int lowest => 2 + Scales.Length;

    /// <summary>What the player's setting allows; called every frame (a change of setting starts afresh at its top).</summary>
    public void SetCeiling(bool bloomAllowed, bool antialiasAllowed)
    {
        if (bloomAllowed == bloomCeiling && antialiasAllowed == antialiasCeiling) return;
        bloomCeiling = bloomAllowed;
        antialiasCeiling = antialiasAllowed;
        if (step != 0) log.Line("Frame budget: the graphics setting changed; drawing at its full quality again");
        step = 0;
        Forget();
    }

    /// <summary>Takes one frame's work time; true when the quality changed.</summary>
    public bool Add(float frameMs, float frameSeconds, float budgetMs)
    {
        window.Add(frameMs);
        windowTime += frameSeconds;
        sinceRaise += frameSeconds;
        if (windowTime < WindowSeconds) return false;

        window.Sort();
        float p80 = window[(int)((window.Count - 1) * (1f - OverShare))];
        float p95 = window[(int)((window.Count - 1) * 0.95f)];
        // A little over the budget is allowed: with vertical sync a frame that fits still takes the whole budget.
        bool over = p80 > budgetMs * 1.1f;
        bool room = p95 <= budgetMs * RoomShare;
        Forget();
        if (over)
        {
            calmTime = 0f;
            // Lowered again soon after a raise: that raise did not fit, so the next one waits longer.
            if (sinceRaise < FirstRaiseSeconds * 2f) raiseAfter = Math.Min(raiseAfter * 2f, LongestRaiseSeconds);
            return Move(+1, budgetMs);
        }
        calmTime = room ? calmTime + WindowSeconds : 0f;
        if (calmTime < raiseAfter) return false;
        calmTime = 0f;
        sinceRaise = 0f;
        return Move(-1, budgetMs);
    }

    /// <summary>Moves to the nearest step that draws differently, skipping those the ceiling makes the same.</summary>
    bool Move(int direction, float budgetMs)
    {
        var now = (bloom, antialias, renderScale);
        int from = step;
        for (int next = step + direction; next >= 0 && next <= lowest; next += direction)
        {
            step = next;
            if ((bloom, antialias, renderScale) == now) continue;
            log.Line(string.Create(CultureInfo.InvariantCulture,
                $"Frame budget ({budgetMs:0.0} ms): {(direction > 0 ? "frames over it" : "room again")}; {Describe()}"));
            return true;
        }
        step = from;
        return false;
    }

    string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"glow {(bloom ? "on" : "off")}, anti-aliasing {(antialias ? "on" : "off")}, render scale {renderScale * 100f:0}%");

    void Forget()
    {
        window.Clear();
        windowTime = 0f;
    }
}
