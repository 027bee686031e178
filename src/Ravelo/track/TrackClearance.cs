using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// Keeps a track from running into itself: the rail points of the segments laid so far, and how close
/// a newly appended segment's rail comes to every part of the track that is not its own stretch. A
/// track whose later part passes through an earlier tube puts the camera inside the other tube (the
/// picture shows only its wall) and lets that tube's obstacles reach the ball, so the assembly rolls
/// a joint that would do so another way.
/// </summary>
public sealed class TrackClearance
{
    /// <summary>
    /// The least distance between rails of parts of the track that are not neighbours: two tubes
    /// (2 × 2.41) apart with room for the camera, which rides up to about 4.6 beyond its rail on the
    /// outer road, outside the other tube; measured between points <see cref="Step"/> apart.
    /// </summary>
    public const float MinClearance = 9f;
    /// <summary>Rail points closer than this along the track are its own stretch, not another part.</summary>
    public const float NeighbourLength = 12f;
    public const float Step = 1.5f;
    /// <summary>How far beyond a segment's end its heading is followed, to leave the next segment room.</summary>
    public const float LookAhead = 30f;

    /// <summary>A segment's stretch of the kept points and where it starts along the track.</summary>
    readonly record struct Piece(float startsAt, int first);

    readonly List<Vector3> points = new();
    readonly List<float> alongs = new();
    readonly List<Piece> pieces = new();
    readonly List<Vector3> sampled = new();
    /// <summary>The kept points by cube of <see cref="MinClearance"/>: a point nearer than that lies in one of the 27 cubes around.</summary>
    readonly Dictionary<(int, int, int), List<int>> cells = new();
    float length;

    public int Count => pieces.Count;

    public void Clear()
    {
        points.Clear();
        alongs.Clear();
        pieces.Clear();
        cells.Clear();
        length = 0f;
    }

    /// <summary>Adds a segment and every segment after it in its chain.</summary>
    public void AddChain(RoadSegment from)
    {
        for (var seg = from; seg.Exists(); seg = seg.nextSegment) Add(seg);
    }

    /// <summary>Adds a segment at its present place, after those added before.</summary>
    public void Add(RoadSegment seg)
    {
        Sample(seg, sampled);
        AddRail(sampled, seg.arcLength);
    }

    /// <summary>
    /// Adds, after those added before, a segment of <paramref name="arcLength"/> whose rail runs
    /// through <paramref name="rail"/> (from its start to its end, at most <see cref="Step"/> apart)
    /// and ends heading along <paramref name="heading"/>; returns how close that rail comes to the rail
    /// of any part of the track at least <see cref="NeighbourLength"/> behind it along the track; and,
    /// when <paramref name="withAhead"/>, how close a straight run of <see cref="LookAhead"/> on from
    /// its end would come, so a segment that ends heading into the track counts as tighter than one
    /// that leaves room for the next to turn. Distances of <see cref="MinClearance"/> or more count as
    /// clear and come back as infinity, as does the room ahead not asked for.
    /// </summary>
    public (float arc, float ahead) AddMeasured(List<Vector3> rail, float arcLength, Vector3 heading, bool withAhead)
    {
        float spacing = arcLength / Math.Max(1, rail.Count - 1);
        float arc = float.PositiveInfinity;
        for (int i = 0; i < rail.Count; i++)
            arc = MathF.Min(arc, ClearanceAt(rail[i], length + i * spacing));
        float ahead = float.PositiveInfinity;
        if (withAhead)
        {
            var end = rail[^1];
            for (float d = Step; d <= LookAhead; d += Step)
                ahead = MathF.Min(ahead, ClearanceAt(end + heading * d, length + arcLength + d));
        }
        AddRail(rail, arcLength);
        return (arc, ahead);
    }

    void AddRail(List<Vector3> rail, float arcLength)
    {
        pieces.Add(new Piece(length, points.Count));
        float spacing = arcLength / Math.Max(1, rail.Count - 1);
        for (int i = 0; i < rail.Count; i++)
        {
            var cell = Cell(rail[i]);
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<int>();
            list.Add(points.Count);
            points.Add(rail[i]);
            alongs.Add(length + i * spacing);
        }
        length += arcLength;
    }

    /// <summary>Forgets the segments added after the first <paramref name="count"/>.</summary>
    public void Truncate(int count)
    {
        if (count >= pieces.Count) return;
        var keep = pieces[count];
        // The points go in the order they came, so each is the last of its cube's list.
        for (int j = points.Count - 1; j >= keep.first; j--)
        {
            var list = cells[Cell(points[j])];
            list.RemoveAt(list.Count - 1);
        }
        points.RemoveRange(keep.first, points.Count - keep.first);
        alongs.RemoveRange(keep.first, alongs.Count - keep.first);
        pieces.RemoveRange(count, pieces.Count - count);
        length = keep.startsAt;
    }

    /// <summary>The distance from a point at <paramref name="along"/> to the kept rail points at least a neighbour's length behind it, when below <see cref="MinClearance"/>.</summary>
    float ClearanceAt(Vector3 p, float along)
    {
        float reach = along - NeighbourLength, best = float.PositiveInfinity;
        var (cx, cy, cz) = Cell(p);
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int y = cy - 1; y <= cy + 1; y++)
                for (int z = cz - 1; z <= cz + 1; z++)
                {
                    if (!cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int j in list)
                    {
                        if (alongs[j] > reach) break; // later points are further along
                        float d = Vector3.Distance(p, points[j]);
                        if (d < MinClearance && d < best) best = d;
                    }
                }
        return best;
    }

    static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / MinClearance), (int)MathF.Floor(p.Y / MinClearance), (int)MathF.Floor(p.Z / MinClearance));

    /// <summary>The rail points of a segment, from its start to its end, at most <see cref="Step"/> apart.</summary>
    public static void Sample(RoadSegment seg, List<Vector3> into)
    {
        into.Clear();
        int intervals = Math.Max(1, (int)MathF.Ceiling(seg.arcLength / Step));
        for (int i = 0; i <= intervals; i++) into.Add(seg.RailPoint(seg.angleCovered * i / intervals));
    }
}
