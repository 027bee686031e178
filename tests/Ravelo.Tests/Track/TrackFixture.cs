using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Track;

namespace Ravelo.Tests.Track;

/// <summary>
/// A small world for the track's content: a ball laid out as in the game (on the rail, a pivot that
/// steering turns, the anchor 2 below with the sweeping "Player" trigger and the event effects) and
/// plain segments to put content on.
/// </summary>
public sealed class TrackFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Player player;
    public World world => host.world;

    public TrackFixture(int seed = 7, float maxSpeed = 16f, float frameDuration = 1f / 60f)
    {
        host = new HeadlessHost(seed) { frameDuration = frameDuration };
        Item.audioPitch = 1f;
        world.Add(GameScenes.ManagerNode<StateManager>("StateManager"));
        var ball = new Node("Player");
        player = ball.AddComponent<Player>();
        var pivot = ball.AddChild(new Node("CenterPivot"));
        var anchor = pivot.AddChild(new Node("PlayerAnchor") { tag = "Player", localPosition = new Vector3(0f, -2f, 0f) });
        var volume = anchor.AddComponent<SphereVolume>();
        volume.radius = 0.37f;
        volume.sweeps = true;
        player.centerPivot = pivot;
        player.playerAnchor = anchor;
        BallEffects.AddTo(player);
        world.Add(ball);
        player.SetMaxSpeed(maxSpeed);
        host.Step();
    }

    public Node anchor => player.playerAnchor;
    public StateManager state => StateManager.stateManagerRef;

    /// <summary>A live plain segment (radius 30, 20 degrees, two interest points).</summary>
    public RoadSegment Segment()
    {
        var seg = SegmentGeometry.Build("Segment", 30f, 20f, 2.41f, true, 2);
        world.Add(seg.node);
        return seg;
    }

    /// <summary>Clones a template onto an interest point, rolled, recording its group as segment initialisation does.</summary>
    public Node Place(Template template, RoadSegment segment, int point = 0, float roll = 0f)
    {
        var ip = segment.interestPoints[point];
        var clone = template.Build();
        ip.node.AddChild(clone);
        ip.node.Rotate(Vector3.UnitZ, roll, Space.Self);
        var group = clone.GetComponent<ObjectGroup>();
        if (group != null) ip.objectGroup = group;
        return clone;
    }

    /// <summary>Builds a template as a live root at the origin.</summary>
    public Node Spawn(Template template) => world.Add(template.Build());

    public int Logged(string line) => host.logLines.Count(l => l == line);

    public void Dispose() => host.Dispose();
}
