using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Track;

/// <summary>A gem: one more of the gem currency, counted at once and saved at the end of the attempt.</summary>
public sealed class Gem : Item
{
    public override void PickUp()
    {
        world.log.Line("Gem picked!");
        var player = Player.playerRef;
        if (player.Exists()) player.PickGem();
        // A replay's pick-ups were credited when the run was played.
        var state = RunReplayer.replaying ? null : StateManager.stateManagerRef;
        if (state.Exists())
        {
            state.diamonds = SaveDataLimits.Add(state.diamonds, 1);
            var ui = UIManager.uiManagerRef;
            if (ui.Exists() && ui.diamondsHUD.Exists()) ui.diamondsHUD.ShowHideGems(state.diamonds);
        }
        base.PickUp();
    }
}
