/*
 * Measures how often the joint between two road segments gets no roll, and prints that share
 * beside a computed table value, with the mean roll and the time taken. It builds tracks from
 * successive seeds until 3000 joints are counted, walking each as a linked list. The figures are
 * only printed, not asserted.
 */
using System.Diagnostics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Track;
using Ravelo.Platform;
using Ravelo.Tests.Game;
using Ravelo.Tests.Track;
using Xunit;
using Xunit.Abstractions;

namespace Ravelo.Tests.Scratch;

public class ZzProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(70)]
    public void Probe(int level)
    {
        using var h = new GameHarness(12345).BootMain();
        // Stored before ReloadMain, so the time is already in the settings when the scene loads.
        StoredDateTime.Write(h.platform.storedSettings, GameManager.SpawnShieldAtKey, h.world.wallClock.Now.AddHours(1));
        h.ReloadMain();
        h.session.mustSpawnBonus = false;
        int joints = 0, unrolled = 0, tracks = 0; double rollSum = 0; int rolled = 0;
        var watch = Stopwatch.StartNew();
        for (int seed = 1; joints < 3000; seed++)
        {
            h.world.runRandom.Seed(seed);
            var game = h.game;
            game.currentLevel = level;
            game.difficultyManager.SetLevel(level, level % 2 == 1);
            game.setup = game.SetupOf(level, 0, false, 0);
            game.SpawnRoads();
            tracks++;
            var chain = new List<RoadSegment>();
            for (var seg = game.firstSegment; seg.Exists(); seg = seg.nextSegment) chain.Add(seg);
            for (int i = 1; i < chain.Count; i++)
            {
                // Joints leading into an Initial segment are left out of the count.
                if (chain[i].node.name.StartsWith("Initial")) continue;
                joints++;
                float r = Rolls.Joint(chain[i - 1], chain[i]);
                if (MathF.Abs(r) < 0.01f) unrolled++; else { rolled++; rollSum += MathF.Abs(r); }
            }
            h.host.Step();
        }
        int knots = h.host.logLines.Count(l => l.StartsWith("Track: no roll"));
        // For level 70 the table value is 0.85 - 0.55 * 70 / 99 + 0.001, about 0.462; from level
        // 99 on it stays at 0.301. A positive diff means more unrolled joints than that.
        float z = 0.85f - 0.55f * Math.Min(1f, level / 99f) + 0.001f; output.WriteLine($"level {level}: table {z:F3} diff {(float)unrolled / joints - z:F3} unrolled {(float)unrolled / joints:F3} over {joints}/{tracks}; mean |roll| {rollSum / rolled:F1}; knots {knots}; {watch.ElapsedMilliseconds} ms");
        foreach (var l in h.host.logLines.Where(l => l.StartsWith("Track: no roll"))) output.WriteLine(l);
        h.host.logLines.RemoveAll(l => l.StartsWith("Track: no roll"));
    }
}
