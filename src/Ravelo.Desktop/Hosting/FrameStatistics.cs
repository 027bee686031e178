using System.Globalization;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// Work time of each frame in milliseconds (waiting for the frame-rate target excluded), kept for
/// the figures a run with <c>RAVELO_EXIT_AFTER</c> logs at its end; an open-ended session keeps none.
/// </summary>
sealed class FrameStatistics
{
    public readonly List<float> frameMilliseconds = new();
    /// <summary>Seconds the loop ran, for the frame rate.</summary>
    public double loopSeconds;

    /// <summary>Makes room for every frame a run of <paramref name="seconds"/> can have at <paramref name="rate"/>, so recording one allocates nothing.</summary>
    public void Reserve(double seconds, double rate) =>
        frameMilliseconds.EnsureCapacity((int)Math.Min(seconds * rate + 2, 1 << 24));

    public void Add(float ms) => frameMilliseconds.Add(ms);

    /// <summary>Logs the median, the 90th percentile, the count and the rate of the frames kept.</summary>
    public void LogFrameTimes(Log log)
    {
        if (frameMilliseconds.Count == 0) return;
        var sorted = frameMilliseconds.ToArray();
        Array.Sort(sorted);
        log.Line(string.Create(CultureInfo.InvariantCulture, $"frame_ms_median: {Percentile(sorted, 0.5):0.0}"));
        log.Line(string.Create(CultureInfo.InvariantCulture, $"frame_ms_p90: {Percentile(sorted, 0.9):0.0}"));
        log.Line($"frames: {sorted.Length}");
        if (loopSeconds > 0) log.Line(string.Create(CultureInfo.InvariantCulture, $"frames_per_s: {sorted.Length / loopSeconds:0.0}"));
    }

    /// <summary>The value below which the share <paramref name="q"/> of the sorted values lies, interpolated between neighbours.</summary>
    public static float Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0) return float.NaN;
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at), high = Math.Min(low + 1, sorted.Length - 1);
        return (float)(sorted[low] + (sorted[high] - sorted[low]) * (at - low));
    }
}
