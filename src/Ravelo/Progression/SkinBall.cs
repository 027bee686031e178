using Ravelo.Ball;
using Ravelo.Engine.Scene;

namespace Ravelo.Progression;

/// <summary>One skin of the catalogue: its id, the name shown as it stands, its description key and its ball model.</summary>
public sealed class SkinBall
{
    /// <summary>Unique key; kept in the save file and in the stored settings.</summary>
    public string id;
    /// <summary>Shown unchanged (not translated).</summary>
    public string skinName;
    /// <summary>Translation key of the description; empty when the skin has none.</summary>
    public string skinDescription = "";
    /// <summary>The skin's ball model; its root carries <see cref="Skin"/>.</summary>
    public Template prefabBall;
    public bool isUnlocked;
    /// <summary>Whether the skin is in the pool of random loot-box skins.</summary>
    public bool obtainedInLootbox = true;
    public SkinCategoryEnum category;

    public SkinBall() { }

    public SkinBall(SkinBall other)
    {
        id = other.id;
        skinName = other.skinName;
        skinDescription = other.skinDescription;
        prefabBall = other.prefabBall;
        isUnlocked = other.isUnlocked;
        obtainedInLootbox = other.obtainedInLootbox;
        category = other.category;
    }
}
