namespace Ravelo.Progression;

/// <summary>The rarity of a skin. Its names appear as they stand in log lines.</summary>
public enum SkinCategoryEnum
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
    Unique = 4,
}
