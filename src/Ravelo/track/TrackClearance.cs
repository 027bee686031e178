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

    readonly struct Piece
    {
        public readonly Vector3 center;
        public readonly float radius, startsAt;
        public readonly int first, count;

        public Piece(Vector3 center, float radius, float startsAt, int first, int count)
        {
            this.center = center;
            this.radius = radius;
            this.startsAt = startsAt;
            this.first = first;
            this.count = count;
        }
    }

    readonly List<Vector3> points = new();
    readonly List<float> alongs = new();
    readonly List<Piece> pieces = new();
    readonly List<Vector3> candidate = new();
    float length;

    public int Count => pieces.Count;

    public void Clear()
    {
        points.Clear();
        alongs.Clear();
        pieces.Clear();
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
        Sample(seg, candidate);
        int first = points.Count;
        float spacing = seg.arcLength / Math.Max(1, candidate.Count - 1);
        for (int i = 0; i < candidate.Count; i++)
        {
            points.Add(candidate[i]);
            alongs.Add(length + i * spacing);
        }
        var (center, radius) = Bounds(candidate);
        pieces.Add(new Piece(center, radius, length, first, candidate.Count));
        length += seg.arcLength;
    }

    /// <summary>Forgets the segments added after the first <paramref name="count"/>.</summary>
    public void Truncate(int count)
    {
        if (count >= pieces.Count) return;
        var keep = pieces[count];
        points.RemoveRange(keep.first, points.Count - keep.first);
        alongs.RemoveRange(keep.first, alongs.Count - keep.first);
        pieces.RemoveRange(count, pieces.Count - count);
        length = keep.startsAt;
    }

    /// <summary>
    /// How close the rail of <paramref name="seg"/>, at its present place and following those added,
    /// comes to the rail of any part of the track at least <see cref="NeighbourLength"/> behind it
    /// along the track (infinity when there is none); and how close a straight run of
    /// <see cref="LookAhead"/> on from its end would come, so a segment that ends heading into the track
    /// counts as tighter than one that leaves room for the next to turn.
    /// </summary>
    public (float arc, float ahead) ClearanceOf(RoadSegment seg)
    {
        Sample(seg, candidate);
        float spacing = seg.arcLength / Math.Max(1, candidate.Count - 1);
        float arc = float.PositiveInfinity;
        for (int i = 0; i < candidate.Count; i++)
            arc = MathF.Min(arc, ClearanceAt(candidate[i], length + i * spacing, arc));
        var end = candidate[^1];
        var heading = seg.finalAnchor.forward;
        float ahead = float.PositiveInfinity;
        for (float d = Step; d <= LookAhead; d += Step)
            ahead = MathF.Min(ahead, ClearanceAt(end + heading * d, length + seg.arcLength + d, ahead));
        return (arc, ahead);
    }

    /// <summary>The distance from a point at <paramref name="along"/> to the kept rail points at least a neighbour's length behind it, below <paramref name="best"/>.</summary>
    float ClearanceAt(Vector3 p, float along, float best)
    {
        float reach = along - NeighbourLength;
        for (int k = 0; k < pieces.Count; k++)
        {
            var piece = pieces[k];
            if (piece.startsAt > reach) break;
            if (Vector3.Distance(p, piece.center) - piece.radius >= best) continue;
            int end = piece.first + piece.count;
            for (int j = piece.first; j < end && alongs[j] <= reach; j++)
                best = MathF.Min(best, Vector3.Distance(p, points[j]));
        }
        return best;
    }

    /// <summary>The rail points of a segment, from its start to its end, at most <see cref="Step"/> apart.</summary>
    static void Sample(RoadSegment seg, List<Vector3> into)
    {
        into.Clear();
        int intervals = Math.Max(1, (int)MathF.Ceiling(seg.arcLength / Step));
        for (int i = 0; i <= intervals; i++) into.Add(seg.RailPoint(seg.angleCovered * i / intervals));
    }

    static (Vector3, float) Bounds(List<Vector3> samples)
    {
        var center = (samples[0] + samples[^1] + samples[samples.Count / 2]) / 3f;
        float radius = 0f;
        foreach (var p in samples) radius = MathF.Max(radius, Vector3.Distance(center, p));
        return (center, radius);
    }
}
