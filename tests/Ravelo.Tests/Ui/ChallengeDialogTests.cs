/*
 * Plays the daily challenge through the real UI on a GameHarness whose platform holds a
 * KnownChallenge, a double the tests fill and change by hand. Game boots to the main screen with
 * that challenge in place. One test follows the dialog from board to run to result and back; the
 * other records a run, races it as two ghosts and checks their name tags each frame with
 * ClearOfTheBall. Dialogs and recorders belong to the loaded scene, so they are fetched again
 * after a run has reloaded it.
 */
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Ravelo.Tests.Doubles;
using Ravelo.Tests.Game;
using Ravelo.Verifier;
using Xunit;

namespace Ravelo.Tests.Ui;

public class ChallengeDialogTests
{
    static UIManager Ui => UIManager.uiManagerRef;

    /// <summary>
    /// The challenge must be set before BootMain so that the game starts with it. The daily reward
    /// is taken and the main scene loaded again so that its dialog does not open over the screen
    /// under test.
    /// </summary>
    static GameHarness Game(KnownChallenge challenge)
    {
        var h = new GameHarness();
        h.platform.platform.challenge = challenge;
        h.BootMain().DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
        return h;
    }

    /// <summary>
    /// Destroyed rows are skipped because they can still be among the children when the board has
    /// been filled again.
    /// </summary>
    static List<string> Names(ChallengeDialog dialog) =>
        dialog.rows.node.Children.Where(r => !r.isDestroyed).Select(r => r.Find("Name").GetComponent<Label>().text).ToList();

    [Fact]
    public void TheScreenOpensOnTheBoardPlaysFromTheKeyboardAndComesBackOnTheRunsResultWhichTheBackKeysLeave()
    {
        var challenge = new KnownChallenge(null).WithFullBoard();
        using var h = Game(challenge);
        h.host.Tap(Ui.mainMenuPannel.Find("ChallengeButton").GetComponent<Widget>());
        h.host.Step();
        var dialog = Ui.challengeDialog;
        Assert.True(dialog.boardPanel.activeInHierarchy);
        // Opening the screen asks for the board once; a second refresh here would mean a repeated
        // request.
        Assert.Equal(1, challenge.refreshes);
        // The top five, then the player's own row from further down.
        Assert.Equal(6, Names(dialog).Count);
        Assert.Equal("Bartholomew Longname " + LocManager.Text("PLAYER_YOU"), Names(dialog)[5]);
        Assert.Equal("Days in a row: 365", dialog.streakText.textField.text);

        h.host.Press(Key.Enter); // the focus starts on Play
        Assert.False(dialog.node.activeInHierarchy);
        // Play must start the day's shared track, which the seed identifies.
        Assert.Equal(challenge.today.seed, h.game.setup.seed);
        h.host.Press(Key.Space);
        h.host.StepSeconds(1f);
        // The death is staged by hand: the ball is marked dead first, then the game is told, as no
        // real collision happens here.
        Player.playerRef.isAlive = false;
        h.game.PlayerKilled(); // one life: the run ends and is posted
        h.host.StepSeconds(1.5f);

        // The run's end brought the main screen back, so the dialog is looked up again.
        dialog = Ui.challengeDialog;
        var attempt = Assert.Single(challenge.attempts);
        Assert.Same(attempt, dialog.result);
        Assert.Equal(("Run over", "Waiting for the server: the run is sent as soon as the game is online."),
            (dialog.resultTitle.textField.text, dialog.checkText.textField.text));
        // Plays the server's answer: the attempt is changed in place, Changed announces it, and
        // the step lets the dialog show the new text.
        attempt.check = ChallengeCheck.Counted;
        attempt.rank = 3;
        challenge.Changed();
        h.host.Step();
        Assert.Equal("Counted. Your best run stays at rank 3.", dialog.checkText.textField.text);

        h.host.Press(Key.Escape); // back from the result to the board
        Assert.True(dialog.boardPanel.activeInHierarchy);
        // The controller's East button is the other back key; from the board it closes the dialog
        // altogether.
        h.host.Press(PadButton.East);
        Assert.False(dialog.node.activeInHierarchy);
    }

    [Fact]
    public void EachGhostRacesInItsOwnColourUnderItsNameWhichNeverCoversThePlayersBall()
    {
        var challenge = new KnownChallenge(null);
        using var h = Game(challenge);
        var recorder = RunRecorder.runRecorderRef;

        // A run of the day's track to race: the ball left to run straight, raced as if slower, so
        // that the ghosts fall back along the ball's own line and their names pass over it on screen.
        h.InTick(() => h.game.PlayChallenge(challenge.today, challenge.ghosts));
        h.host.StepSeconds(0.7f);
        h.host.Press(Key.Space);
        // Runs until the recorder has no current run. The cap of 12000 steps, 200 seconds at 60
        // steps a second, keeps a run that does not end from hanging the test.
        for (int i = 0; recorder.current != null && i < 200 * 60; i++) h.host.Step();
        var best = recorder.last;
        // Only the recorded top speed is lowered, so 16 would become 12.8; the recording itself
        // stays the same.
        best.setup = best.setup with { topSpeed = best.setup.topSpeed * 0.8f };
        h.host.StepSeconds(1.5f);
        Ui.challengeDialog.Close();
        // Both ghosts use the same run, so they differ only in name and in the flag that marks the
        // player's own.
        challenge.ghosts = [new ChallengeGhost(1, "Zoé", false, best), new ChallengeGhost(2, "Me", true, best)];

        h.InTick(() => h.game.PlayChallenge(challenge.today, challenge.ghosts));
        var tags = Ui.ghostTags;
        Assert.Equal(("Zoé", GameManager.RivalTints[0]), (tags[0].label.text, tags[0].label.color));
        // The player's own ghost is labelled "You" instead of its stored name, and takes tint 3
        // although it is second in the list.
        Assert.Equal(("You", GameManager.RivalTints[3]), (tags[1].label.text, tags[1].label.color));
        Assert.NotEqual(h.game.rivals[0].body.GetComponent<MeshRenderer>().material.color, h.game.rivals[1].body.GetComponent<MeshRenderer>().material.color);
        // Two ghosts leave the third tag unused, and it must stay switched off.
        Assert.False(tags[2].node.activeSelfFlag);

        // The tags show while clear of the ball and step aside while they would cover it.
        recorder = RunRecorder.runRecorderRef; // the scene's own, loaded afresh
        int shown = 0, hidden = 0;
        h.host.StepSeconds(0.7f);
        h.host.Press(Key.Space);
        for (int i = 0; recorder.current != null && i < 30 * 60; i++)
        {
            h.host.Step();
            foreach (var tag in tags.Where(t => t.node.activeInHierarchy && h.game.rivals[0].body.activeInHierarchy))
            {
                // A tag steps aside by turning transparent while its node stays active, so alpha
                // has to be read to tell hidden from shown.
                if (tag.label.alpha == 0f)
                {
                    hidden++;
                    continue;
                }
                Assert.True(ClearOfTheBall(h.world, tag), "a tag covers the ball");
                shown++;
            }
        }
        // Both cases must have occurred; otherwise the loop could pass without having tested a tag
        // near the ball.
        Assert.True(shown > 0 && hidden > 0, $"shown {shown}, hidden {hidden}");
    }

    /// <summary>Whether a tag's text keeps off the player's ball as the camera sees it.</summary>
    static bool ClearOfTheBall(World world, GhostTag tag)
    {
        var camera = Camera.Main(world);
        var ball = camera.WorldToScreenPoint(Player.playerRef.modelAnchor.position);
        // Pixels covered by one world unit at the ball's depth. With a screen 720 high, a 60
        // degree field of view and depth 10, this is 360 / (10 * 0.577), about 62.
        float pixelsPerUnit = world.screen.height * 0.5f / (ball.Z * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        var text = world.ui.LayOut(tag.label).bounds;
        // Clamping the ball's centre to the text's rectangle gives the nearest point of the text;
        // a centre inside the rectangle gives distance 0 and so counts as covered.
        var nearest = Vector2.Clamp(new Vector2(ball.X, ball.Y), new Vector2(text.x, text.y), new Vector2(text.xMax, text.yMax));
        return Vector2.Distance(nearest, new Vector2(ball.X, ball.Y)) > SkinModels.BallRadius * pixelsPerUnit;
    }
}
