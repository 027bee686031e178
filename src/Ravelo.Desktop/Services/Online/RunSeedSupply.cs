using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Desktop.Services.Online;

/// <summary>
/// The seeds the game server issued, kept ahead in <see cref="FileName"/> so that a level starts at
/// once, online or not: <see cref="PerLevel"/> for each of the last levels the player went to and the
/// one after each. A seed taken for a run is remembered with its token (the server's signature) so the
/// finish can be posted with it later, even after a restart. Levels here are indices; the server numbers
/// them from 1. Taking happens on the main thread; the file is written off it.
/// </summary>
public sealed class RunSeedSupply : IRunSeeds
{
    public const string FileName = "server_seeds.json";
    public const int PerLevel = 3, WantedLevels = 4, TakenKept = 200;
    const int MaxFileBytes = 1 << 20;

    public sealed record Seed(int level, uint seed, string token);

    sealed class Kept
    {
        public List<Seed> supply { get; set; } = new();
        public List<Seed> taken { get; set; } = new();
        public List<int> wanted { get; set; } = new();
    }

    readonly string path;
    readonly ServerClient client;
    readonly Lock gate = new();
    readonly Kept kept;
    /// <summary>Called when the supply runs short: the sender asks the server for more.</summary>
    public Action wantsMore;

    public RunSeedSupply(string dataFolder, ServerClient client)
    {
        path = Path.Combine(dataFolder, FileName);
        this.client = client;
        kept = Load() ?? new Kept();
    }

    public uint? Take(int level)
    {
        Seed seed;
        lock (gate)
        {
            WantOnly(level);
            seed = kept.supply.Find(s => s.level == level);
            if (seed != null)
            {
                kept.supply.Remove(seed);
                kept.taken.Add(seed);
                if (kept.taken.Count > TakenKept) kept.taken.RemoveAt(0);
            }
        }
        Task.Run(Save);
        wantsMore?.Invoke();
        return seed?.seed;
    }

    /// <summary>The player goes to <paramref name="level"/>: keep seeds for it and the next, and ask for those missing.</summary>
    public void Want(int level)
    {
        WantOnly(level);
        if (Missing().Count > 0) wantsMore?.Invoke();
    }

    void WantOnly(int level)
    {
        lock (gate)
        {
            foreach (int wanted in new[] { level + 1, level })
            {
                kept.wanted.Remove(wanted);
                kept.wanted.Insert(0, wanted);
            }
            if (kept.wanted.Count > WantedLevels) kept.wanted.RemoveRange(WantedLevels, kept.wanted.Count - WantedLevels);
        }
    }

    /// <summary>The levels to ask seeds for, one entry a seed.</summary>
    public List<int> Missing()
    {
        lock (gate)
            return kept.wanted.SelectMany(level => Enumerable.Repeat(level, Math.Max(0, PerLevel - kept.supply.Count(s => s.level == level)))).ToList();
    }

    public void Add(IEnumerable<Seed> seeds)
    {
        lock (gate) kept.supply.AddRange(seeds);
        Save();
    }

    /// <summary>The token of a seed taken for a run of <paramref name="level"/>, or null when it was not one of the server's.</summary>
    public string TokenOf(int level, uint seed)
    {
        lock (gate) return kept.taken.FindLast(s => s.level == level && s.seed == seed)?.token;
    }

    Kept Load()
    {
        try
        {
            if (!File.Exists(path)) return null;
            byte[] bytes = AtomicFile.ReadWhole(path, MaxFileBytes, out string refusal);
            var loaded = bytes == null ? null : JsonSerializer.Deserialize<Kept>(bytes);
            if (loaded?.supply != null && loaded.taken != null && loaded.wanted != null) return loaded;
            client.Note("Game server: " + path + " holds no seeds (" + LogText.Outside(refusal ?? "empty") + "); asking for new ones");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            client.Note("Game server: " + path + " cannot be read (" + LogText.Outside(e.Message) + "); asking for new seeds");
        }
        return null;
    }

    void Save()
    {
        try
        {
            lock (gate) AtomicFile.Replace(path, file => JsonSerializer.Serialize(file, kept), privateToUser: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            client.NoteError("Game server: cannot write " + path + " (" + e.Message + "); the seeds are kept for this run only");
        }
    }
}
