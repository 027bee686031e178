using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Ui;

namespace Ravelo.Progression;

/// <summary>
/// The skin catalogue: which skins exist, which are unlocked and which one is in use, and the loot
/// box: its price, the weighted draw of a skin, the gift boxes other screens hand out, and the box
/// waiting for the "LootBox" scene to open it. Survives scene loads; reads the save state, so it is
/// created after <see cref="StateManager"/>. When the scene data gives no catalogue, the packaged
/// one (<see cref="SkinCatalogue"/>) is used.
/// </summary>
public sealed class SkinManager : Component
{
    public const string SelectedSkinKey = "selected_skin";

    public static SkinManager skinManagerRef;

    public List<SkinCategoryConfig> categoryConfig = new();
    public Dictionary<SkinCategoryEnum, SkinCategoryConfig> categoryConfigDictionary = new();
    public List<SkinBall> skinBallListTemplate = new();
    public List<SkinBall> skinBallList = new();
    public Dictionary<string, SkinBall> skinBallDictionary;
    public Dictionary<SkinCategoryEnum, List<SkinBall>> skinCategoryDictionary = new();
    public bool unlockAll;
    public List<string> unlockedIds = new();
    public string selectedId;
    public int lootBoxCost = 50;
    public string skinInLootbox = "";
    public int emeraldsInLootbox;
    public bool autoOpen;
    /// <summary>Set while a loot box opened from the skin selector shows: back from it returns to the skins.</summary>
    public bool lootBoxFromSkins;
    /// <summary>Set by that back: the next main screen opens the skin selector.</summary>
    public bool reopenSkins;
    public List<SkinCategoryChance> lootBoxCategoryChances = new();
    List<SkinCategoryChance> lootBoxCategoryPool;

    static StateManager state => StateManager.stateManagerRef;
    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref skinManagerRef)) return;
        Init();
    }

    void Init()
    {
        if (skinBallListTemplate.Count == 0) SkinCatalogue.Load(world.log).ApplyTo(this);
        if (state.Exists())
        {
            unlockedIds = state.unlockedSkins;
            unlockAll = state.unlockAllSkins;
        }
        FillSkinDictionary();
        var stored = settings;
        if (stored != null && stored.HasKey(SelectedSkinKey)) selectedId = stored.GetString(SelectedSkinKey);
        else if (skinBallList.Count > 0) selectedId = skinBallList[0].id;
    }

    public void FillSkinDictionary()
    {
        foreach (var config in categoryConfig) categoryConfigDictionary[config.id] = config;
        skinBallDictionary = new Dictionary<string, SkinBall>();
        foreach (var asset in skinBallListTemplate)
        {
            var skin = new SkinBall(asset);
            skinBallList.Add(skin);
            if (!skin.isUnlocked && (unlockedIds.Contains(skin.id) || unlockAll)) skin.isUnlocked = true;
            skinBallDictionary[skin.id] = skin;
            if (!skinCategoryDictionary.TryGetValue(skin.category, out var list))
                skinCategoryDictionary[skin.category] = list = new List<SkinBall>();
            list.Add(skin);
        }
    }

    // ---------- lookup and selection ----------

    public SkinBall GetSkinWithiD(string skinId)
    {
        if (skinBallDictionary == null || skinId == null) return null;
        return skinBallDictionary.TryGetValue(skinId, out var skin) ? skin : null;
    }

    /// <summary>The skin in use; a selection that names no skin falls back (in memory) to the first one.</summary>
    public SkinBall GetSelectedSkin()
    {
        var skin = GetSkinWithiD(selectedId);
        if (skin != null || skinBallList.Count == 0) return skin;
        selectedId = skinBallList[0].id;
        return skinBallList[0];
    }

    public void SelectSkin(string skinId)
    {
        selectedId = skinId;
        settings?.SetString(SelectedSkinKey, skinId);
    }

    public int GetTotalSkinCount() => skinBallList.Count;

    public int GetUnlockedSkinCount()
    {
        int n = 0;
        foreach (var skin in skinBallList) if (skin.isUnlocked) n++;
        return n;
    }

    public bool AreAllSkinsUnlocked() => unlockAll || GetUnlockedSkinCount() == GetTotalSkinCount();

    /// <summary>Whether the skin was unlocked one by one (the list of unlocked ids only).</summary>
    public bool isSkinUnlocked(string skinID) => unlockedIds.Contains(skinID);

    // ---------- unlocking ----------

    public void UnlockSkinBall(SkinBall skinBall)
    {
        skinBall.isUnlocked = true;
        // An id already in the list stays there once, so the save does not grow with repeats.
        if (!unlockedIds.Contains(skinBall.id)) unlockedIds.Add(skinBall.id);
        if (!state.Exists()) return;
        state.unlockedSkins = unlockedIds;
        state.SaveState();
    }

    /// <summary>
    /// Every skin is unlocked from now on, its own flag included, so the draw, the boxes and the screens
    /// that offer them see at once that no skin is left to win (a box is then an emerald box).
    /// </summary>
    public void UnlockAllSkins()
    {
        unlockAll = true;
        foreach (var skin in skinBallList) skin.isUnlocked = true;
        if (!state.Exists()) return;
        state.unlockAllSkins = true;
        state.SaveState();
    }

    public bool UnlockAllSkinsWithGems(int gemCost)
    {
        if (!state.Exists() || state.diamonds < gemCost) return false;
        state.diamonds -= gemCost;
        UnlockAllSkins();
        var ui = UIManager.uiManagerRef;
        if (ui.Exists() && ui.diamondsHUD.Exists()) ui.diamondsHUD.UpdateGems(state.diamonds);
        var game = GameManager.gameManagerRef;
        int level = game.Exists() ? game.currentLevel : state.levelUnlocked;
        GamePlatform.platformRef?.analytics?.ItemSpent(CurrencyType.Soft, "unlock_all_skins", gemCost, "gem", "",
            (level + 1).ToString(), null, null);
        return true;
    }

    // ---------- the draw ----------

    public bool IsAnyRemainingRandomSkins()
    {
        foreach (var skin in skinBallList)
            if (!skin.isUnlocked && skin.obtainedInLootbox) return true;
        return false;
    }

    /// <summary>A rarity drawn by weight among those that still have a locked skin; Common when none has.</summary>
    public SkinCategoryEnum GetRandomCategory()
    {
        lootBoxCategoryPool = new List<SkinCategoryChance>();
        float total = 0f;
        foreach (var entry in lootBoxCategoryChances)
        {
            if (!HasLockedSkin(entry.id)) continue;
            total += entry.chance;
            lootBoxCategoryPool.Add(new SkinCategoryChance(entry.id, total));
        }
        float r = world.metaRandom.Range(0f, total);
        foreach (var entry in lootBoxCategoryPool)
            if (entry.chance >= r) return entry.id;
        return SkinCategoryEnum.Common;
    }

    bool HasLockedSkin(SkinCategoryEnum category)
    {
        if (!skinCategoryDictionary.TryGetValue(category, out var skins)) return false;
        foreach (var skin in skins) if (!skin.isUnlocked) return true;
        return false;
    }

    /// <summary>
    /// The id of a random locked skin of the rarity, else of any locked loot-box skin, else the empty
    /// string.
    /// </summary>
    public string GetRandomSkin(SkinCategoryEnum category)
    {
        world.log.Line("Getting skin from category: " + category);
        var candidates = new List<SkinBall>();
        if (skinCategoryDictionary.TryGetValue(category, out var skins))
            foreach (var skin in skins)
                if (!skin.isUnlocked) candidates.Add(skin);
        if (candidates.Count == 0)
            foreach (var skin in skinBallList)
                if (!skin.isUnlocked && skin.obtainedInLootbox) candidates.Add(skin);
        if (candidates.Count == 0) return "";
        return candidates[world.metaRandom.Range(0, candidates.Count)].id;
    }

    // ---------- boxes ----------

    /// <summary>A box of that skin; one the player owns already (unlocked one by one or with all) becomes a random box.</summary>
    public void OpenLootBox(string skinID)
    {
        if (string.IsNullOrEmpty(skinID))
        {
            GiftCheapLootBox();
            return;
        }
        if (isSkinUnlocked(skinID) || GetSkinWithiD(skinID) is { isUnlocked: true })
        {
            OpenRandomLootbox();
            return;
        }
        skinInLootbox = skinID;
        autoOpen = true;
        world.log.Line("     skin: " + skinID);
        world.LoadScene(GameScenes.LootBox);
    }

    public void OpenGemBox(int amount)
    {
        autoOpen = true;
        emeraldsInLootbox = amount;
        world.log.Line("     opening lootbox with gems: " + amount);
        world.LoadScene(GameScenes.LootBox);
    }

    public void OpenRandomLootbox()
    {
        if (IsAnyRemainingRandomSkins()) OpenLootBox(GetRandomSkin(GetRandomCategory()));
        else GiftCheapLootBox();
    }

    public void GiftRandomLootbox() => OpenRandomLootbox();

    public void GiftRareLootbox()
    {
        world.log.Line("Forcing rare category");
        if (IsAnyRemainingRandomSkins()) OpenLootBox(GetRandomSkin(SkinCategoryEnum.Rare));
        else GiftCheapLootBox();
    }

    /// <summary>Four in ten a random skin box, otherwise an emerald box of 15 (four in ten) or 20 (two in ten).</summary>
    public void GiftCheapLootBox()
    {
        int roll = world.metaRandom.Range(0, 100);
        if (roll < 40) GiftRandomLootbox();
        else if (roll < 80) OpenGemBox(15);
        else OpenGemBox(20);
    }

    // ---------- diagnostics (the cheats dialog's log button) ----------

    public void DebugSkins()
    {
        var log = world.log;
        log.Line("//// SKINS ////");
        foreach (var skin in skinBallList) log.Line(" - " + skin.id + " : " + (skin.isUnlocked ? "True" : "False"));
        log.Line("/////    Skin Categories /////");
        foreach (var (category, skins) in skinCategoryDictionary)
        {
            log.Line(category.ToString());
            foreach (var skin in skins) log.Line(" - " + skin.skinName);
        }
        log.Line("/////////////");
    }

    public void DebugRandomLootboxesCategories()
    {
        int common = 0, rare = 0, epic = 0;
        for (int i = 0; i < 100; i++)
        {
            switch (GetRandomCategory())
            {
                case SkinCategoryEnum.Common: common++; break;
                case SkinCategoryEnum.Rare: rare++; break;
                case SkinCategoryEnum.Epic: epic++; break;
            }
        }
        var log = world.log;
        log.Line("/////////    Category chances:    /////////");
        log.Line("- Common: " + common);
        log.Line("- Rare: " + rare);
        log.Line("- Epic: " + epic);
        log.Line("///////////////////////////////////////////");
    }
}
