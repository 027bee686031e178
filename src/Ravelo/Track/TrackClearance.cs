using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ravelo.Engine.Core;

namespace Ravelo.Track;

/// <summary>
/// Keeps a track from running into itself: the rail points of the segments laid so far, and how close
/// a newly appended segment's rail comes to every part of the track that is not its own stretch. A
/// track whose later part passes through an earlier tube puts the camera inside the other tube (the
/// picture shows only its wall) and lets that tube's obstacles reach the ball, so the assembly rolls
/// a joint that would do so another way. A track is built once a level, mostly before tiered
/// compilation would have optimised these loops, so they are compiled optimised from their first call.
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

    /// <summary>A segment's stretch of the kept points and where it starts along the track.</summary>
    readonly record struct Piece(float startsAt, int first);

    /// <summary>A kept rail point and how far along the track it lies.</summary>
    readonly record struct Kept(Vector3 point, float along);

    /// <summary>The cube of every kept point, in the order they came.</summary>
    readonly List<long> pointCells = new();
    readonly List<Piece> pieces = new();
    readonly List<Vector3> sampled = new();
    /// <summary>The kept points by cube of <see cref="CubeSize"/>.</summary>
    readonly Dictionary<long, List<Kept>> cells = new();
    float length;

    public int Count => pieces.Count;

    public void Clear()
    {
        pointCells.Clear();
        pieces.Clear();
        cells.Clear();
        aroundValid = false;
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
    /// through <paramref name="rail"/> (from its start to its end, at most <see cref="Step"/> apart),
    /// and returns how close that rail comes to the rail of any part of the track at least
    /// <see cref="NeighbourLength"/> behind it along the track; distances of <see cref="MinClearance"/>
    /// or more count as clear and come back as infinity. <paramref name="untilMet"/> returns at the
    /// first point that is not clear, and then the segment is not added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float AddMeasured(List<Vector3> rail, float arcLength, bool untilMet)
    {
        float spacing = arcLength / Math.Max(1, rail.Count - 1);
        float nearest = MinClearance * MinClearance;
        for (int i = 0; i < rail.Count; i++)
        {
            nearest = MathF.Min(nearest, ClearanceAt(rail[i], length + i * spacing));
            if (untilMet && nearest < MinClearance * MinClearance) return MathF.Sqrt(nearest);
        }
        AddRail(rail, arcLength);
        return Clear(nearest);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddRail(List<Vector3> rail, float arcLength)
    {
        pieces.Add(new Piece(length, pointCells.Count));
        float spacing = arcLength / Math.Max(1, rail.Count - 1);
        for (int i = 0; i < rail.Count; i++)
        {
            long cell = Key(Cell(rail[i]));
            if (!cells.TryGetValue(cell, out var list))
            {
                cells[cell] = list = new List<Kept>();
                aroundValid = false; // the kept neighbourhood may lack the new cube
            }
            list.Add(new Kept(rail[i], length + i * spacing));
            pointCells.Add(cell);
        }
        length += arcLength;
    }

    /// <summary>Forgets the segments added after the first <paramref name="count"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Truncate(int count)
    {
        if (count >= pieces.Count) return;
        var keep = pieces[count];
        // The points go in the order they came, so each is the last of its cube's list.
        for (int j = pointCells.Count - 1; j >= keep.first; j--)
        {
            var list = cells[pointCells[j]];
            list.RemoveAt(list.Count - 1);
        }
        pointCells.RemoveRange(keep.first, pointCells.Count - keep.first);
        pieces.RemoveRange(count, pieces.Count - count);
        length = keep.startsAt;
    }

    /// <summary>
    /// The squared distance from a point at <paramref name="along"/> to the kept rail points at least
    /// a neighbour's length behind it, when below <see cref="MinClearance"/>'s square (else that square).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float ClearanceAt(Vector3 p, float along)
    {
        float reach = along - NeighbourLength, nearest = MinClearance * MinClearance;
        foreach (var list in Around(Corner(p)))
            foreach (ref readonly var kept in CollectionsMarshal.AsSpan(list))
            {
                if (kept.along > reach) break; // later points are further along
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(p, kept.point));
            }
        return nearest;
    }

    static float Clear(float squared) => squared < MinClearance * MinClearance ? MathF.Sqrt(squared) : float.PositiveInfinity;

    /// <summary>
    /// The lists of the eight cubes from <paramref name="corner"/> on that hold points: every point
    /// within <see cref="MinClearance"/> of a point whose nearest cube corner that is. Neighbouring rail
    /// points mostly share it, so the lists are kept until a cube that was empty gets a point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    List<List<Kept>> Around((int x, int y, int z) corner)
    {
        if (aroundValid && corner == aroundCorner) return around;
        around.Clear();
        for (int x = corner.x; x <= corner.x + 1; x++)
            for (int y = corner.y; y <= corner.y + 1; y++)
                for (int z = corner.z; z <= corner.z + 1; z++)
                    if (cells.TryGetValue(Key((x, y, z)), out var list)) around.Add(list);
        (aroundCorner, aroundValid) = (corner, true);
        return around;
    }

    readonly List<List<Kept>> around = new();
    (int, int, int) aroundCorner;
    bool aroundValid;

    /// <summary>A cube's coordinates packed into one number, 21 bits each (a track stays far within a million cubes of the origin).</summary>
    static long Key((int x, int y, int z) c) => ((long)(c.x & 0x1FFFFF) << 42) | ((long)(c.y & 0x1FFFFF) << 21) | (long)(c.z & 0x1FFFFF);

    /// <summary>Cubes twice <see cref="MinClearance"/> wide, so the points near any point lie in the eight around its nearest cube corner.</summary>
    const float CubeSize = 2f * MinClearance;

    static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CubeSize), (int)MathF.Floor(p.Y / CubeSize), (int)MathF.Floor(p.Z / CubeSize));

    /// <summary>The lowest of the eight cubes that meet at the cube corner nearest to <paramref name="p"/>.</summary>
    static (int, int, int) Corner(Vector3 p) =>
        ((int)MathF.Round(p.X / CubeSize) - 1, (int)MathF.Round(p.Y / CubeSize) - 1, (int)MathF.Round(p.Z / CubeSize) - 1);

    /// <summary>How many equal intervals of at most <see cref="Step"/> a rail of <paramref name="arcLength"/> is sampled in.</summary>
    public static int Intervals(float arcLength) => Math.Max(1, (int)MathF.Ceiling(arcLength / Step));

    /// <summary>The rail points of a segment, from its start to its end, at most <see cref="Step"/> apart.</summary>
    public static void Sample(RoadSegment seg, List<Vector3> into)
    {
        into.Clear();
        int intervals = Intervals(seg.arcLength);
        for (int i = 0; i <= intervals; i++) into.Add(seg.RailPoint(seg.angleCovered * i / intervals));
    }
}
