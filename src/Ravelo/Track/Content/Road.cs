namespace Ravelo.Track.Content;

/// <summary>
/// Where the ball runs round the rail on one road, and so where content must stand to meet it: the
/// ball's centre is <see cref="ballDistance"/> from the rail (inside the tube on the inner road,
/// outside it on the outer road), and an obstacle fills the band from <see cref="near"/> to
/// <see cref="far"/> from the rail, which holds the whole ball with a margin and reaches into the
/// tube's wall so no gap shows.
/// </summary>
public sealed record Road(string name, bool inner, float ballDistance, float near, float far)
{
    /// <summary>The ball's radius that content is laid out for (the default ball is a little smaller).</summary>
    public const float BallRadius = 0.4f;

    public static readonly Road Inner = new("Inner", true, 2f, 1.25f, 2.5f);
    public static readonly Road Outer = new("Outer", false, 2.75f, 2.3f, 3.6f);
}
