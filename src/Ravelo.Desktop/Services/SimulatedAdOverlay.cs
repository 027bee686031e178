using System.Globalization;
using System.Numerics;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// One simulated advert on screen: a full-window canvas above the game with the advert's label, a
/// countdown ring, and a close button. A rewarded advert also says how long until the reward and
/// warns that closing loses it; when its count runs out it says the reward is earned and closes
/// itself a moment later. The advert ends once, as finished (the count ran out) or skipped (closed
/// before), and removes its canvas.
/// </summary>
public sealed class SimulatedAdOverlay : FocusScope
{
    public const int SortOrder = 1000;
    /// <summary>How long "Reward earned!" stays before a finished rewarded advert closes.</summary>
    public const float EarnedSeconds = 0.6f;

    public bool rewarded;
    public float duration;
    public float remaining;
    public Button closeButton;
    public Image ring;
    public Label secondsText;
    public Label countdownText;
    public Label warningText;
    Action<ShowResult> ended;
    int shownSeconds = -1;
    float earnedFor = -1f;

    public static SimulatedAdOverlay Open(World world, bool rewarded, float seconds, Action<ShowResult> ended)
    {
        var root = UiFactory.Canvas("SimulatedAd", SimulatedAdOverlay.SortOrder);
        var ad = root.AddComponent<SimulatedAdOverlay>();
        ad.rewarded = rewarded;
        ad.duration = ad.remaining = seconds;
        ad.ended = ended;
        Build(root, ad);
        world.Add(root);
        world.DontDestroyOnLoad(root);
        return ad;
    }

    static void Build(Node root, SimulatedAdOverlay ad)
    {
        // The background stops every pointer: nothing of the game can be pressed while the advert runs.
        UiFactory.Image(root, "Background", Color.FromHex("#07040F")).GetComponent<Image>().Stretch();

        var tag = UiFactory.RoundedPanel(root, "Tag", UiFactory.PanelLight, 1f);
        tag.Place(Vector2.Zero, new Vector2(40, 40), new Vector2(380, 84), Vector2.Zero);
        UiFactory.Label(tag.node, "Text", LocManager.Text("AD_LABEL"), UiFactory.CaptionSize, UiFactory.TextDim).Stretch(20, 0, 20, 0);

        ad.closeButton = UiFactory.Button(root, "Close", "×", new Vector2(120, 120), UiFactory.PanelLight, 80f);
        ad.closeButton.node.GetComponent<Image>().shape = ImageShape.Circle;
        ad.closeButton.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-40, 22), new Vector2(120, 120), new Vector2(1f, 0f));
        ad.closeButton.onClick += ad.CloseClicked;
        ad.backButton = ad.closeButton;

        // The advert itself is laid out for a tall window and shrinks whole into a wide or small one.
        var content = UiFactory.Group(root, "Content");
        content.GetComponent<Widget>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        content.AddComponent<FitInside>().margin = 0f;

        var headline = UiFactory.Label(content, "Headline", "RAVELO", 150f, UiFactory.Accent, bold: true);
        headline.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(1000, 200), new Vector2(0.5f, 0.5f));
        var simulated = UiFactory.Label(content, "Simulated", LocManager.Text("AD_SIMULATED"), UiFactory.BodySize, Color.white);
        simulated.Place(new Vector2(0.5f, 0.2f), new Vector2(0, 150), new Vector2(960, 90), new Vector2(0.5f, 0.5f));

        var track = UiFactory.Icon(content, "RingTrack", UiFactory.PanelLight, 460, ImageShape.Ring);
        track.ringThickness = 0.12f;
        track.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, track.size, new Vector2(0.5f, 0.5f));
        ad.ring = UiFactory.Icon(content, "Ring", ad.rewarded ? UiFactory.Good : UiFactory.Accent, 460, ImageShape.Ring);
        ad.ring.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ad.ring.size, new Vector2(0.5f, 0.5f));
        ad.ring.fillMethod = FillMethod.Radial;
        ad.ring.ringThickness = 0.12f;
        ad.secondsText = UiFactory.Label(content, "Seconds", "", 170f, Color.white, bold: true);
        ad.secondsText.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 220), new Vector2(0.5f, 0.5f));

        ad.countdownText = UiFactory.Label(content, "Countdown", "", UiFactory.HeadingSize, Color.white);
        ad.countdownText.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(960, 110), new Vector2(0.5f, 0.5f));
        ad.warningText = UiFactory.Label(content, "Warning", LocManager.Text("AD_SKIP_WARNING"), UiFactory.CaptionSize, UiFactory.TextDim);
        ad.warningText.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 430), new Vector2(960, 80), new Vector2(0.5f, 0.5f));
        ad.countdownText.node.SetActive(ad.rewarded);
        ad.warningText.node.SetActive(ad.rewarded);
        ad.ShowTime();
    }

    /// <summary>Closing before the count ran out skips the advert; after it, the advert is finished.</summary>
    public void CloseClicked() => End(remaining > 0f ? ShowResult.Skipped : ShowResult.Finished);

    public override void Update()
    {
        if (ended == null) return;
        float dt = world.clock.deltaTime;
        if (earnedFor >= 0f)
        {
            earnedFor += dt;
            if (earnedFor >= EarnedSeconds) End(ShowResult.Finished);
            return;
        }
        remaining = MathF.Max(0f, remaining - dt);
        ShowTime();
        if (remaining > 0f) return;
        if (!rewarded)
        {
            End(ShowResult.Finished);
            return;
        }
        // The reward is earned: say so, and close by itself shortly.
        earnedFor = 0f;
        closeButton.node.SetActive(false);
        warningText.node.SetActive(false);
        countdownText.text = LocManager.Text("AD_REWARD_EARNED");
        countdownText.color = UiFactory.Good;
    }

    void ShowTime()
    {
        ring.fillAmount = duration > 0f ? remaining / duration : 0f;
        int seconds = (int)MathF.Ceiling(remaining);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        string text = seconds.ToString(CultureInfo.InvariantCulture);
        secondsText.text = text;
        if (rewarded) countdownText.text = LocManager.Text("AD_COUNTDOWN", text);
    }

    void End(ShowResult result)
    {
        if (ended == null) return;
        var report = ended;
        ended = null;
        world.Destroy(node);
        report(result);
    }

    /// <summary>An advert taken down with the app counts as skipped, so its listener always hears an end.</summary>
    public override void OnDestroy() => End(ShowResult.Skipped);
}
