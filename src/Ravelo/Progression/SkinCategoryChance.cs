namespace Ravelo.Progression;

/// <summary>The relative weight of a rarity in the loot-box draw (or a running total of weights).</summary>
[Serializable]
public sealed class SkinCategoryChance
{
    public SkinCategoryEnum id;
    public float chance = 1f;

    public SkinCategoryChance() { }

    public SkinCategoryChance(SkinCategoryEnum category, float chance)
    {
        id = category;
        this.chance = chance;
    }
}
