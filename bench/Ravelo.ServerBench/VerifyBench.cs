/*
 * Measures what checking runs costs, first as bare replays on one thread, then as the delay from
 * post to verdict while the server is under load. MeasureVerification stands alone and needs no
 * server. The rest is called in order by the benchmark's Measure: Probes.Record plays and keeps
 * finished runs, StartVerifier launches the checking processes on the server's own store, Post
 * sends the runs beside the load, WaitVerified polls the store for verdicts, and Stop ends the
 * processes. Both halves record through HeadlessRun with the same autopilot and tick limit, and
 * keep only logs that pass Finished.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Ravelo.Game.Runs;
using Ravelo.Server;
using Ravelo.Server.Api;
using Ravelo.Server.Data;
using Ravelo.Verifier;

namespace Ravelo.ServerBench;

/// <summary>The verifier's figures: replays per second on one core, and the verifier as its own process beside the server.</summary>
static class VerifyBench
{
    /// <summary>
    /// The limit of 36,000 ticks that both recorders hand to HeadlessRun.Record.
    /// </summary>
    public const int MaxTicks = 60 * 600;

    /// <summary>
    /// A null log counts as not finished, which lets the recording loop below start from a default
    /// tuple.
    /// </summary>
    public static bool Finished(RunLog log) => log?.result.end == RunResult.Finish;

    /// <summary>
    /// The log as UTF-8 JSON: the replay timing checks these bytes, and a probe's post carries the
    /// same form in Base64.
    /// </summary>
    public static byte[] Bytes(RunLog log) => System.Text.Encoding.UTF8.GetBytes(log.ToJson());

    /// <summary>
    /// Records an autopilot finish of each level 1 to <paramref name="levels"/> it can finish (trying a
    /// few seeds), then times their replays on this thread: the runs a level post carries are finishes.
    /// </summary>
    public static void MeasureVerification(int levels)
    {
        var simulator = new GameRunSimulator();
        var runs = Enumerable.Range(1, levels).Select(level =>
        {
            (RunSetupClaim setup, RunLog log) run = default;
            // Seeds are fixed by level and attempt, so level 2 tries 15838 to 15841 and repeated
            // benchmarks use the same ones. A level with no finish in four attempts yields its
            // last log, which the Where below drops.
            for (int attempt = 0; attempt < 4 && !Finished(run.log); attempt++)
            {
                var setup = new RunSetupClaim(level, level * 7919 + attempt, "bench", Tuning.DefaultDocument, challenge: false);
                run = (setup, HeadlessRun.Record(setup, (_, pilot) => pilot.Steer(), MaxTicks));
            }
            // ToList makes the recording happen here; left lazy, it would run again inside the
            // timed replays.
            return run;
        }).Where(run => Finished(run.log)).ToList();
        // Needs at least one finished level, as runs[0] throws on an empty list.
        simulator.Check(runs[0].setup, Bytes(runs[0].log)); // warm up
        var watch = Stopwatch.StartNew();
        // Refused runs stay in the totals, so the rates cover each replay whatever its outcome.
        // The time includes writing each log to JSON.
        int refused = runs.Count(run => simulator.Check(run.setup, Bytes(run.log)).refusal != null);
        double seconds = watch.Elapsed.TotalSeconds;
        double ticks = runs.Average(run => run.log.result.tick);
        Console.WriteLine($"verify: {runs.Count} autopilot finishes of levels 1 to {levels} (levels {string.Join(",", runs.Select(r => r.setup.level))}; " +
                          $"{ticks:F0} ticks on average), {refused} refused, in {seconds:F2} s on one thread");
        Console.WriteLine($"verify_ticks_per_s_per_core: {runs.Sum(run => run.log.result.tick) / seconds:F0} ticks/s");
        Console.WriteLine($"verify_runs_per_s_per_core: {runs.Count / seconds:F1} runs/s");
    }

    public static Process StartVerifier(ServerSettings settings, string name)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelo.Verifier.dll"));
        start.ArgumentList.Add("--name");
        start.ArgumentList.Add(name);
        // The double underscore is how .NET configuration spells a nested key in an environment
        // variable. The SQLite path is made absolute so that it doesn't depend on the directory it
        // is resolved from.
        if (settings.UsesPostgreSql) start.Environment["Ravelo__PostgreSql"] = settings.PostgreSql;
        else start.Environment["Ravelo__SqliteFile"] = Path.GetFullPath(settings.SqliteFile);
        var process = Process.Start(start);
        // Output is read and thrown away because a full pipe would block the verifier; errors are
        // passed on with its name.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(name + ": " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Ends a verifier as an operator would (SIGTERM: it closes the run in hand first).</summary>
    public static void Stop(Process verifier)
    {
        using (var kill = Process.Start("kill", ["-TERM", verifier.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // A verifier still running 30 seconds after the signal is killed outright.
        if (!verifier.WaitForExit(30_000)) verifier.Kill();
        verifier.Dispose();
    }
}

/// <summary>Real runs to post through the load: each a probe player's autopilot finish of a low level, on a seed the server issued.</summary>
sealed class Probes
{
    readonly List<(string token, ScoreRequest post)> posts = new();

    /// <summary>
    /// Can be lower than the number asked of Record, since a probe without a finish is left out.
    /// </summary>
    public int Count => posts.Count;

    public static async Task<Probes> Record(HttpClient http, int count)
    {
        var probes = new Probes();
        for (int i = 0; i < count; i++)
        {
            using var registered = await http.PostAsJsonAsync("/v1/players", new { name = "Probe " + i });
            var player = await registered.Content.ReadFromJsonAsync<RegisterAnswer>(JsonSerializerOptions.Web);
            // Levels go round 1, 2, 3, 1 and so on, each probe with a player of its own.
            int level = 1 + i % 3;
            for (int attempt = 0; attempt < 8; attempt++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/seeds?level=" + level);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.token);
                using var response = await http.SendAsync(request);
                var seeds = await response.Content.ReadFromJsonAsync<SeedsAnswer>(JsonSerializerOptions.Web);
                var setup = new RunSetupClaim(level, seeds.seeds[0].seed, seeds.tuning, Tuning.DefaultDocument, challenge: false);
                var log = HeadlessRun.Record(setup, (_, pilot) => pilot.Steer(), VerifyBench.MaxTicks);
                if (!VerifyBench.Finished(log)) continue;
                // The token must come from the same seed entry the run was played on.
                probes.posts.Add((player.token, new ScoreRequest(player.id, level, "probe-" + i, seeds.seeds[0].token,
                    RunLog.SimulationVersion, Convert.ToBase64String(VerifyBench.Bytes(log)))));
                break;
            }
        }
        return probes;
    }

    /// <summary>Posts the runs at <paramref name="perSecond"/>.</summary>
    public async Task Post(HttpClient http, int perSecond)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < posts.Count; i++)
        {
            // Due times count from the start, not from the previous post, so a slow answer doesn't
            // shift the schedule. At 4 per second, post 6 is due at 1.5 s; if 1.7 s have passed,
            // it goes at once.
            var due = TimeSpan.FromSeconds((double)i / perSecond) - watch.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due);
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = JsonContent.Create(posts[i].post) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", posts[i].token);
            using var response = await http.SendAsync(request);
            if (response.StatusCode != HttpStatusCode.Accepted) Console.Error.WriteLine("probe " + i + " refused: " + (int)response.StatusCode);
        }
    }

    /// <summary>The milliseconds from post to verdict of the real runs closed within <paramref name="timeout"/>, sorted.</summary>
    public async Task<double[]> WaitVerified(Database database, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var times = new List<double>();
        while (watch.Elapsed < timeout)
        {
            // Each poll reads all verdicts afresh, so the earlier ones must go or they would count
            // twice.
            times.Clear();
            await using (var connection = await database.Connect())
            await using (var command = Database.Command(connection, null,
                             "SELECT done_at - posted_at FROM runs WHERE simulation = @simulation AND state = 'verified'", ("simulation", RunLog.SimulationVersion)))
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync()) times.Add(reader.GetInt64(0));
            }
            // Stops early only when as many runs are verified as were recorded; otherwise it polls
            // until the timeout and returns what the last poll found.
            if (times.Count >= posts.Count) break;
            await Task.Delay(200);
        }
        return times.Order().ToArray();
    }
}
