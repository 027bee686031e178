using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Platform;
using Ravelo.Progression;

namespace Ravelo.Difficulty;

/// <summary>
/// The dynamic difficulty: maps the recent wins and losses (the save state's win/lose history, newest
/// first, 1 a completed level and 0 a failed attempt) to a level between 0 and
/// <see cref="maxHistoricSize"/> − 1, and gives that level's weight as a factor of the ball's top
/// speed. Every <see cref="easyMetadiffCooldown"/> hours the oldest win turns into a loss, so a
/// returning player starts a little easier.
/// </summary>
public sealed class MetaDiffManager : Component
{
    public const string RefreshKey = "refreshEasyMetadiffAt";

    public static MetaDiffManager metaDiffManagerRef;

    public int maxHistoricSize = 11;
    public List<float> speedWeights = new();
    public float easySpeedWeight = 0.8f, hardSpeedWeight = 1.2f;
    public DateTime refreshEasyMetadiffAt;
    public float easyMetadiffCooldown = 6f;

    static List<int> history => StateManager.stateManagerRef.Exists() ? StateManager.stateManagerRef.winLoseHistoric : null;
    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        metaDiffManagerRef = this;
        Initialize();
    }

    void Initialize()
    {
        var remote = RemoteSettingsMan.remoteSettingsRef;
        if (remote.Exists())
        {
            easySpeedWeight = remote.metaSpeedEasy;
            hardSpeedWeight = remote.metaSpeedHard;
        }
        int n = maxHistoricSize;
        if (n > 0)
        {
            float step = n > 1 ? (hardSpeedWeight - easySpeedWeight) / (n - 1) : 0f;
            float weight = easySpeedWeight;
            for (int i = 0; i < n; i++)
            {
                speedWeights.Add(weight);
                weight += step;
            }
        }

        var stored = settings;
        if (stored != null && StoredDateTime.TryRead(stored, RefreshKey, world.log, out var due))
        {
            refreshEasyMetadiffAt = StoredDateTime.NoFurtherThan(due, world.wallClock.Now, TimeSpan.FromHours(easyMetadiffCooldown), RefreshKey, world.log);
            world.log.Line("EasyMetadiff will reset at " + refreshEasyMetadiffAt);
        }
        else
        {
            // No schedule yet, or one that cannot be read (logged): start a fresh one.
            ScheduleEasing();
        }
    }

    public override void Start()
    {
        if (world.wallClock.Now < refreshEasyMetadiffAt) return;
        world.log.Line("Reset EasyMetadiff!");
        // Saved at once: the easing must not wait for the end of a level the player may never finish.
        if (ForceEasyDiff(1) > 0 && StateManager.stateManagerRef.Exists()) StateManager.stateManagerRef.SaveState();
        ScheduleEasing();
    }

    void ScheduleEasing()
    {
        refreshEasyMetadiffAt = world.wallClock.Now.AddHours(easyMetadiffCooldown);
        var stored = settings;
        if (stored != null) StoredDateTime.Write(stored, RefreshKey, refreshEasyMetadiffAt);
    }

    public void AddLevelToHistoric(bool win)
    {
        var list = history;
        if (list == null) return;
        bool wasEmpty = list.Count == 0;
        int result = win ? 1 : 0;
        list.Insert(0, result);
        if (wasEmpty) list.Insert(0, result);
        int keep = Math.Max(maxHistoricSize, 0);
        if (list.Count > keep) list.RemoveRange(keep, list.Count - keep);
    }

    /// <summary>Turns up to <paramref name="amount"/> of the oldest wins into losses; returns how many it turned.</summary>
    public int ForceEasyDiff(int amount)
    {
        var list = history;
        if (list == null) return 0;
        int changed = 0;
        for (int i = list.Count - 1; i >= 0 && changed < amount; i--)
        {
            if (list[i] != 1) continue;
            list[i] = 0;
            changed++;
        }
        return changed;
    }

    public int GetMetaDiffLevel()
    {
        var list = history;
        int n = list?.Count ?? 0;
        int wins = 0;
        for (int i = 0; i < n; i++) if (list[i] == 1) wins++;
        int size = maxHistoricSize;
        int a = (size + 1) / 2 - 1;
        int low = Math.Max(a - n, 0);
        int high = Math.Min(n + a, size - 1);
        float share = n == 0 ? 0f : wins / (float)n;
        float c = share * (high - low);
        return Math.Clamp(low + MathUtil.RoundToInt(c), 0, Math.Max(size - 1, 0));
    }

    public float GetMetaSpeedMult()
    {
        int level = GetMetaDiffLevel();
        return level < speedWeights.Count ? speedWeights[level] : 1f;
    }

    /// <summary>Makes the factor 1 for the rest of the scene (the cheats dialog's switch).</summary>
    public void DisableDynDiff()
    {
        speedWeights.Clear();
        speedWeights.Add(1f);
    }
}
