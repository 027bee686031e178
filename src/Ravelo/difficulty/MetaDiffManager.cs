using Ravelo.Engine;

namespace Ravelo;

/// <summary>The dynamic difficulty: keeps the recent wins and losses, newest first.</summary>
public sealed class MetaDiffManager : Component
{
    public static MetaDiffManager metaDiffManagerRef;

    public override void Awake() => metaDiffManagerRef = this;

    public void AddLevelToHistoric(bool win)
    {
        var state = StateManager.stateManagerRef;
        if (!state.Exists()) return;
        state.winLoseHistoric.Insert(0, win ? 1 : 0);
    }
}
