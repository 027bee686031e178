using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Bench;


/// <summary>
/// A long sitting as a player has it, on top of the autopilot: each level is failed once (the ball
/// dies, the attempt is given up and the main screen loads again), then played again, revived with
/// gems after its first death and kept alive after that, so it completes and the next level follows
/// (another look, the other road). Every third main screen opens one of the settings, the skins and
/// the level selector and closes it again before the level starts.
/// </summary>
sealed class SoakSession
{
    readonly World world;
    GameManager game;
    int screens, attemptsAtLevel, level = -1;
    double screenOpenedAt;
    Dialog shown;
    bool revived;

    public int levelsCompleted { get; private set; }
    public int revives { get; private set; }
    public int mainScreens => screens;

    public SoakSession(World world) => this.world = world;

    /// <summary>Called after every frame.</summary>
    public void Step()
    {
        var current = GameManager.gameManagerRef;
        if (!current.Exists()) return;
        double now = world.clock.time;
        if (current != game) NewScreen(current, now);
        if (shown != null && now - screenOpenedAt >= 0.8)
        {
            shown.Close();
            shown = null;
        }
        var ball = Player.playerRef;
        if (!ball.Exists() || attemptsAtLevel < 2) return;
        var revive = UIManager.uiManagerRef.reviveDialog;
        if (!revived && !ball.isAlive && revive.Exists() && revive.node.activeInHierarchy)
        {
            revive.ReviveWithGemsClicked();
            revived = true;
            revives++;
        }
        if (revived) ball.isInmortal = true;
    }

    void NewScreen(GameManager current, double now)
    {
        game = current;
        screens++;
        screenOpenedAt = now;
        // The level the new screen plays (its game manager may not have started yet).
        int playing = PersistentInSession.persistentInSessionRef.lastSelectedLevel;
        if (playing != level)
        {
            if (level >= 0) levelsCompleted++;
            level = playing;
            attemptsAtLevel = 0;
        }
        attemptsAtLevel++;
        revived = false;
        if (screens % 3 != 0) return;
        var ui = UIManager.uiManagerRef;
        shown = (screens / 3 % 3) switch
        {
            0 => ui.pauseMenu.settingsDialog,
            1 => ui.skinSelectorDialog,
            _ => ui.levelSelectorDialog,
        };
        shown?.Open();
    }
}
