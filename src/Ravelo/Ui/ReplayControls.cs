using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game.Runs;

namespace Ravelo.Ui;

/// <summary>
/// The bar under a replay: play or pause, twice as fast, back to the start, leave. A focus scope of
/// its own, so arrows or the d-pad move between the buttons, Enter, Space or (A) press them, and Escape,
/// Backspace or (B) leave, as the mouse does. Pausing stands the game still (the world's game pause);
/// twice as fast runs two ticks of the run a frame's time. The waits of a run (before its start, the
/// revive offer) pass eight times as fast, so a replay shows the play and not a still ball. Shown only
/// while the scene replays a run.
/// </summary>
public sealed class ReplayControls : FocusScope, IUpdatesWhileGamePaused
{
    public Button pauseButton, fastButton, restartButton, leaveButton;
    public LocLabel pauseCaption, stateLabel;
    public Image fastBackground;
    bool fast;
    const float WaitScale = 8f;

    public override void Start()
    {
        var replayer = RunReplayer.runReplayerRef;
        node.SetActive(RunReplayer.replaying && replayer.watched);
    }

    public override void Update()
    {
        var recorder = RunRecorder.runRecorderRef;
        bool ended = recorder.Exists() && recorder.last != null;
        stateLabel.ChangeKey(ended ? "REPLAY_ENDED" : "REPLAY_TITLE");
        // With nothing left to play only restart and leave remain, side by side in the middle.
        pauseButton.node.SetActive(!ended);
        fastButton.node.SetActive(!ended);
        firstFocus = ended ? restartButton : pauseButton;
        PlaceAt(restartButton, ended ? -120 : 120);
        PlaceAt(leaveButton, ended ? 120 : 360);
        var replayer = RunReplayer.runReplayerRef;
        world.timeScale = replayer.Exists() && replayer.waiting ? WaitScale : fast ? 2f : 1f;
    }

    static void PlaceAt(Button button, float x)
    {
        var widget = button.node.GetComponent<Widget>();
        widget.anchoredPosition = new Vector2(x, widget.anchoredPosition.Y);
    }

    public void PauseClicked()
    {
        bool pause = !world.isGamePaused;
        world.SetGamePaused(pause);
        pauseCaption.ChangeKey(pause ? "REPLAY_PLAY" : "REPLAY_PAUSE");
    }

    public void FastClicked()
    {
        fast = !fast;
        fastBackground.color = fast ? UiFactory.AccentDeep : UiFactory.PanelLight;
    }

    public void RestartClicked() {
        if (RunReplayer.runReplayerRef.Exists()) RunReplayer.runReplayerRef.Restart();
    }

    public void LeaveClicked() {
        if (RunReplayer.runReplayerRef.Exists()) RunReplayer.runReplayerRef.Leave();
    }

    public override void OnDestroy() => world.timeScale = 1f;

    public static ReplayControls Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "ReplayControls");
        var controls = root.AddComponent<ReplayControls>();
        var bar = UiFactory.RoundedPanel(root, "Bar", UiFactory.Panel, 0.2f);
        // Above the speed and distance read-outs at the bottom of a tall HUD; between them, under the
        // ball, on a wide one.
        bar.Centered(new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(1000, 230));
        bar.WhenWide(new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(1000, 230), new Vector2(0.5f, 0.5f));
        bar.node.AddComponent<FitInside>();
        var state = UiFactory.LocLabel(bar.node, "State", "REPLAY_TITLE", 44f, UiFactory.TextDim);
        state.Centered(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(900, 56));
        controls.stateLabel = state.GetComponent<LocLabel>();

        var size = new Vector2(220, 110);
        Button Add(string name, string key, float x, Action click)
        {
            var button = WidgetParts.LocButton(bar.node, name, key, new Vector2(0.5f, 1f), new Vector2(x, -80), size, UiFactory.PanelLight, 46f);
            button.onClick += click;
            return button;
        }
        controls.pauseButton = Add("Pause", "REPLAY_PAUSE", -360, controls.PauseClicked);
        controls.pauseCaption = controls.pauseButton.node.Find("Label").GetComponent<LocLabel>();
        controls.fastButton = Add("Fast", "REPLAY_FAST", -120, controls.FastClicked);
        controls.fastBackground = controls.fastButton.node.GetComponent<Image>();
        controls.restartButton = Add("Restart", "REPLAY_RESTART", 120, controls.RestartClicked);
        controls.leaveButton = Add("Leave", "REPLAY_LEAVE", 360, controls.LeaveClicked);
        controls.firstFocus = controls.pauseButton;
        controls.backButton = controls.leaveButton;
        return controls;
    }
}
