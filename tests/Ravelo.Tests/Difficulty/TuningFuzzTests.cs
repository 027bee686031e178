using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ravelo.Desktop.Services;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Shared;
using Ravelo.Tests.Game;
using Ravelo.Tests.Platform;
using Xunit;

namespace Ravelo.Tests.Difficulty;

/// <summary>
/// Random, extreme and mistyped tuning (a cached remote answer and the designers' tables) never makes a
/// level's track longer than the segment limit, never puts a speed out of its range and never throws.
/// </summary>
public class TuningFuzzTests
{
    const int Rounds = 60;

    static readonly string[] remoteKeys =
    {
        "easy_max_speed", "hard_max_speed", "rotation_speed_rel_easy", "rotation_speed_rel_hard", "meta_speed_easy", "meta_speed_hard",
    };

    static readonly string[] tableNumbers =
    {
        "easyDuration", "hardDuration", "easyMaxSpeed", "hardMaxSpeed", "easyRotationRelSpeed", "hardRotationRelSpeed",
        "easyChanceOfZeroRotation", "hardChanceOfZeroRotation", "minSegmentRotation", "easySegmentRotation", "hardSegmentRotation",
    };

    static readonly double[] extremes = { 0, -0.0, -1, 1e-40, 1e-45, 3e38, -3e38, 1e39, 1e7, 1e300, 0.004, 100.5, 2147483648d };

    /// <summary>A number: an extreme, a plain one, or one of any size on a log scale, either sign.</summary>
    static double Number(Random random) => random.Next(3) switch
    {
        0 => extremes[random.Next(extremes.Length)],
        1 => random.NextDouble() * 60 - 10,
        _ => (random.Next(2) == 0 ? -1 : 1) * Math.Pow(10, random.NextDouble() * 80 - 40),
    };

    /// <summary>A JSON value for a number field: mostly a number, sometimes another type.</summary>
    static JsonNode AnyValue(Random random) => random.Next(8) switch
    {
        0 => JsonValue.Create(random.Next(2) == 0 ? "NaN" : "fast"),
        1 => new JsonObject { ["value"] = 3 },
        2 => new JsonArray(1, 2),
        3 => JsonValue.Create(true),
        4 => null,
        _ => JsonValue.Create(Number(random)),
    };

    static string Factors(Random random)
    {
        var pieces = new string[random.Next(0, 8)];
        for (int i = 0; i < pieces.Length; i++)
            pieces[i] = random.Next(6) == 0 ? new[] { "NaN", "Infinity", "", "x", "-0" }[random.Next(5)] : Number(random).ToString("R", CultureInfo.InvariantCulture);
        return string.Join(",", pieces);
    }

    static JsonNode CompletionRate(Random random)
    {
        if (random.Next(4) == 0) return AnyValue(random);
        int count = random.Next(0, 5);
        var levels = new JsonArray();
        var rates = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            levels.Add(random.Next(3) == 0 ? AnyValue(random) : JsonValue.Create(random.Next(-5, 200)));
            rates.Add(JsonValue.Create(Number(random)));
        }
        return new JsonObject { ["levels"] = levels, ["rate"] = rates };
    }

    static string RemoteAnswer(Random random)
    {
        var answer = new JsonObject();
        foreach (var key in remoteKeys)
            if (random.Next(4) != 0) answer[key] = AnyValue(random);
        if (random.Next(3) != 0) answer["tutorial_overrides"] = random.Next(5) == 0 ? AnyValue(random) : JsonValue.Create(Factors(random));
        if (random.Next(3) != 0) answer["completion_rate"] = CompletionRate(random);
        return answer.ToJsonString();
    }

    /// <summary>The shipped tables with some of their numbers (and maybe the level count) replaced.</summary>
    static string Tables(Random random)
    {
        var tables = JsonNode.Parse(GameResources.ReadText(DifficultyTables.TablesFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        foreach (var key in tableNumbers)
            if (random.Next(3) == 0) tables[key] = random.Next(6) == 0 ? AnyValue(random) : JsonValue.Create(Number(random));
        if (random.Next(4) == 0) tables["maxDifficultyLevel"] = random.Next(-3, 1000);
        var category = tables["inner"]!["categories"]![0]!["segmentChances"]![0]!.AsObject();
        if (random.Next(4) == 0) category["chance"] = JsonValue.Create(Number(random));
        return tables.ToJsonString();
    }

    /// <summary>
    /// Each round caches one random answer, fetches another from a loopback server, loads random
    /// tables, and builds the tracks of levels from the first to far beyond the last on both roads.
    /// </summary>
    [Fact]
    public async Task NoTuningMakesATrackEndlessOrASpeedLeaveItsRange()
    {
        var random = new Random(20261223);
        using var server = new LoopbackHttpServer();
        int[] levels = { 0, 1, 2, 7, 40, 99, 150, 100000 };
        var segmentsSeen = new List<int>();
        for (int round = 0; round < Rounds; round++)
        {
            using var h = new GameHarness(seed: round);
            File.WriteAllText(Path.Combine(h.dataFolder, HttpRemoteSettings.CacheFileName), RemoteAnswer(random), Encoding.UTF8);
            var mainThread = new MainThreadQueue();
            using var remote = new HttpRemoteSettings(h.dataFolder, server.address, h.world.log, mainThread);
            h.platform.platform.remoteSettings = remote;
            server.body = RemoteAnswer(random);
            h.BootMain(); // takes the cached values and starts a fetch
            await remote.Fetch();
            mainThread.Drain(); // both answers are in, the second one through the completion

            var game = h.game;
            string tables = Tables(random);
            if (!DifficultyTables.ApplyTables(game.difficultyManager, tables, h.world.log))
                LoggedErrors.Expect(new Regex("^difficulty\\.json: "));

            foreach (int level in levels)
                foreach (bool inverted in new[] { false, true })
                {
                    game.currentLevel = level;
                    game.difficultyManager.SetLevel(level, inverted);
                    game.setup = game.SetupOf(level, 0, false, 0);
                    game.player.Apply(game.setup);
                    game.SpawnRoads();

                    int segments = 0;
                    for (var seg = game.firstSegment; seg.Exists(); seg = seg.nextSegment) segments++;
                    string where = $"round {round}, level {level}, tables {tables}";
                    Assert.True(segments <= TuningRanges.MaxSegmentsPerLevel + 2, $"{segments} segments in {where}");
                    // Literal bounds, not the game's own range check, so a NaN cannot slip through both.
                    Assert.True(game.player.GetMaxSpeed() is >= 0.5f and <= 100f, $"speed {game.player.GetMaxSpeed()} in {where}");
                    Assert.True(game.player.rotationRelativeSpeed is >= 0.005f and <= 2f, $"steering {game.player.rotationRelativeSpeed} in {where}");
                    Assert.True(game.difficultyManager.GetLevelDuration() is >= 5f and <= 600f, $"duration {game.difficultyManager.GetLevelDuration()} in {where}");
                    segmentsSeen.Add(segments);
                }
            h.host.Step(); // the destroyed chains go before the next round
        }
        Assert.Contains(segmentsSeen, s => s > 100); // the rounds did build long tracks, not only empty ones
    }
}
