using Ravelo.Engine.Core;

namespace Ravelo.Progression;

/// <summary>How a rarity is shown: its translated name and its colour (name text, loot box particles).</summary>
[Serializable]
public sealed class SkinCategoryConfig
{
    public SkinCategoryEnum id;
    /// <summary>Translation key of the category's display name.</summary>
    public string categoryName;
    public Color categoryColor = Color.white;
}
