using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;

namespace Ravelo.Progression;

/// <summary>
/// The player's lasting progress in memory, kept in the save file "player.dat" in the data folder.
/// Other screens change the fields directly and call <see cref="SaveState"/> after a change that must
/// survive a restart.
/// </summary>
public sealed class StateManager : Component
{
    public static StateManager stateManagerRef;

    string savePath = "";
    public int levelUnlocked;
    public int diamonds;
    public int emmeralds;
    public bool isPremium;
    public DateTime installDate;
    public List<int> winLoseHistoric = new();
    public List<string> unlockedSkins = new();
    public bool unlockAllSkins;
    public int lastDRClaimedId = -1;
    public DateTime lastDRClaimedDay;
    public List<DailyReward> generatedDailyRewards;

    SaveFile saveFile;
    /// <summary>Saves are refused: the data folder cannot be written.</summary>
    bool savesRefused;
    /// <summary>The last save failed (a full disk, say): the state is kept in memory and saved again soon.</summary>
    bool saveFailing;
    double nextRetryAt;
    /// <summary>How often a failing save is tried again, in seconds of play, so the state is kept as soon as there is room.</summary>
    public const double SaveRetrySeconds = 5;

    /// <summary>Progress is not being kept: saves are refused or failing. The main screen says so.</summary>
    public bool progressNotKept => savesRefused || saveFailing;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, stateManagerRef)) return;
        generatedDailyRewards = null;
        stateManagerRef = this;
        Managers.SurviveLoads(this);
        Init();
    }

    void Init()
    {
        var folder = GamePlatform.platformRef?.persistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            world.log.Line("No data folder: progress is kept in memory only");
            installDate = world.wallClock.Now;
            return;
        }
        savePath = folder + "/player.dat";
        saveFile = new SaveFile(savePath, world.log, () => world.wallClock.Now);
        LoadState();
        if (GamePlatform.platformRef.persistentDataReadOnly)
        {
            savesRefused = true;
            world.log.ErrorOnce("Data folder " + folder + " cannot be written: saves are refused and this session's progress will not be kept");
        }
        else if (GamePlatform.platformRef.persistentDataFull)
        {
            saveFailing = true;
            nextRetryAt = world.clock.time + SaveRetrySeconds;
            world.log.Error("Data folder " + folder + " has no room for a save: progress is kept in memory and saved once there is room");
        }
    }

    /// <summary>While saves fail, the state is tried again every few seconds, so it is kept as soon as there is room.</summary>
    public override void Update()
    {
        if (saveFailing && world.clock.time >= nextRetryAt) Save(retry: true);
    }

    /// <summary>What changed since the last save (gems picked up, an easing of the difficulty) is kept.</summary>
    public override void OnApplicationQuit() => SaveState();

    public void LoadState()
    {
        switch (saveFile.Load(out var data))
        {
            case SaveFileStatus.Missing:
                installDate = world.wallClock.Now;
                return;
            case SaveFileStatus.Damaged:
                // The damaged file is kept aside; the player starts afresh from today.
                installDate = world.wallClock.Now;
                return;
        }
        string clamped = SaveDataLimits.Clamp(data);
        if (clamped != null) world.log.Line("Savegame values out of range: " + clamped + "; the file stays as it is until the next save");
        levelUnlocked = data.levelUnlocked;
        diamonds = data.gems;
        emmeralds = data.emmeralds;
        isPremium = data.isPremium;
        installDate = data.installDate;
        if (installDate.Year < 2000) installDate = world.wallClock.Now;
        if (data.winLoseHistoric != null) winLoseHistoric = data.winLoseHistoric;
        if (data.unlockedSkins != null) unlockedSkins = data.unlockedSkins;
        unlockAllSkins = data.unlockAllSkins;
        lastDRClaimedId = data.lastDRClaimedId;
        lastDRClaimedDay = data.lastDRClaimedDay;
        if (data.generatedDailyRewards != null) generatedDailyRewards = data.generatedDailyRewards;
    }

    /// <summary>Writes the current fields to the save file; false when it could not (logged) or saves are refused (logged once, at start).</summary>
    /// <remarks>Never while a replay is watched, whose pick-ups were credited when it was played.</remarks>
    public bool SaveState() => !RunReplayer.replaying && Save(retry: false);

    /// <summary>
    /// One save. Each failed save is one line, the first an error (then the main screen says progress
    /// is not being kept); the retries between saves say nothing; the first success after failures
    /// says the progress is kept again.
    /// </summary>
    bool Save(bool retry)
    {
        if (saveFile == null || savesRefused) return false;
        bool saved = saveFile.Save(SaveData(this), out string failure);
        if (saved)
        {
            if (saveFailing) world.log.Line("Savegame written again: progress is kept");
            saveFailing = false;
            return true;
        }
        // A save held back to keep a damaged file (logged by the file) is not tried again on its own.
        if (failure == null) return false;
        nextRetryAt = world.clock.time + SaveRetrySeconds;
        if (!retry)
        {
            if (saveFailing) world.log.Line(failure);
            else world.log.Error(failure + "; progress is kept in memory and saved once there is room");
        }
        saveFailing = true;
        return false;
    }

    /// <summary>The snapshot written to the file; its lists are this state's own lists.</summary>
    public static SaveData SaveData(StateManager state) => new()
    {
        levelUnlocked = state.levelUnlocked,
        gems = state.diamonds,
        emmeralds = state.emmeralds,
        isPremium = state.isPremium,
        installDate = state.installDate,
        winLoseHistoric = state.winLoseHistoric,
        unlockedSkins = state.unlockedSkins,
        unlockAllSkins = state.unlockAllSkins,
        lastDRClaimedId = state.lastDRClaimedId,
        lastDRClaimedDay = state.lastDRClaimedDay,
        generatedDailyRewards = state.generatedDailyRewards,
    };
}
