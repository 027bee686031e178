using Ravelo.Engine;
using Ravelo.Platform;
using Ravelo.Progression;

namespace Ravelo;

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

    /// <summary>Saves are refused: the data folder cannot be written. The main screen says so.</summary>
    public bool progressNotKept { get; private set; }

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
            progressNotKept = true;
            world.log.ErrorOnce("Data folder " + folder + " cannot be written: saves are refused and this session's progress will not be kept");
        }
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
    /// <summary>Writes the save; never while a replay is watched, whose pick-ups were credited when it was played.</summary>
    public bool SaveState() => saveFile != null && !progressNotKept && !RunReplayer.replaying && saveFile.Save(SaveData(this));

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
