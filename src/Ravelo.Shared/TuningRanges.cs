using System.Globalization;

namespace Ravelo.Shared;

/// <summary>A closed range of sane values; NaN lies in none.</summary>
public readonly record struct ValueRange(float min, float max)
{
    public bool Holds(float value) => value >= min && value <= max;

    public override string ToString() =>
        min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The sane range of every tuning value (remote, cached or in the designers' tables) and of the
/// results the game builds from them. A value outside its range is logged and the previous or
/// default value kept, so no value can stop the ball or make a level's track endless.
/// </summary>
public static class TuningRanges
{
    // Tuning values.
    /// <summary>A top speed of the ball at the easiest or the hardest level, in world units per second.</summary>
    public static readonly ValueRange topSpeed = new(1f, 100f);
    /// <summary>Steering speed per unit of forward speed.</summary>
    public static readonly ValueRange rotationRelSpeed = new(0.005f, 2f);
    /// <summary>A speed weight of the dynamic difficulty.</summary>
    public static readonly ValueRange metaSpeedWeight = new(0.25f, 4f);
    /// <summary>A remote factor of the top speed of one of the first levels.</summary>
    public static readonly ValueRange levelSpeedFactor = new(0.1f, 4f);
    /// <summary>A level's nominal duration, in seconds.</summary>
    public static readonly ValueRange levelDuration = new(5f, 600f);
    /// <summary>The largest roll between segments, in degrees.</summary>
    public static readonly ValueRange segmentRotation = new(1f, 360f);
    /// <summary>The roll step, in degrees.</summary>
    public static readonly ValueRange minSegmentRotation = new(1f, 180f);
    /// <summary>A weight in a category's table (the sums stay far from overflowing).</summary>
    public static readonly ValueRange chanceWeight = new(0f, 1e6f);
    public static readonly ValueRange probability = new(0f, 1f);
    /// <summary>A completion rate, in percent.</summary>
    public static readonly ValueRange completionRate = new(0f, 100f);

    // Results built from them.
    /// <summary>The ball's top speed after every factor.</summary>
    public static readonly ValueRange ballSpeed = new(0.5f, 100f);
    /// <summary>The target length of a level's track, in world units.</summary>
    public static readonly ValueRange roadLength = new(0f, 8000f);
    /// <summary>The most segments one level's track is built of, whatever the lengths say.</summary>
    public const int MaxSegmentsPerLevel = 800;
}
