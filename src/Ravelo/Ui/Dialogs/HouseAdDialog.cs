using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Services;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// One of the game's own adverts on screen: a full-window canvas above everything else (it survives
/// scene loads) with a promotion card, a countdown ring with the seconds left, and a close button.
/// A rewarded advert says how long until the reward; its close button is not where the focus starts
/// (nothing is focused until the player moves), and closing before the count ran out asks first: the
/// first press (the button or the back key) shows the warning and a "keep watching" button, which
/// takes the focus; a second press closes and the reward is lost. When the count runs out it says the
/// reward is earned and closes itself a moment later. An interstitial can be closed once
/// <see cref="InterstitialCloseAfter"/> has passed. The advert ends once, as finished (the count ran
/// out) or skipped (closed before), and removes its canvas.
/// </summary>
public sealed class HouseAdDialog : Dialog
{
    public const int SortOrder = 1000;
    /// <summary>How long "Reward earned!" stays before a finished rewarded advert closes.</summary>
    public const float EarnedSeconds = 0.6f;
    /// <summary>How long an interstitial runs before its close button shows.</summary>
    public const float InterstitialCloseAfter = 1f;

    public bool rewarded;
    public float duration;
    public float remaining;
    public Promotion promotion;
    public Button closeButton;
    public Button keepWatchingButton;
    public Image ring;
    public Label secondsText;
    public LocLabel titleText, bodyText, detailText, countdownText, warningText;
    /// <summary>True after a first press of close on a rewarded advert still counting down.</summary>
    public bool confirming;
    Action<Platform.ShowResult> ended;
    int shownSeconds = -1;
    float earnedFor = -1f;

    /// <summary>Puts the advert for <paramref name="promotion"/> on screen; <paramref name="ended"/> hears how it ended, once.</summary>
    public static HouseAdDialog Open(World world, Promotion promotion, bool rewarded, float seconds, Action<Platform.ShowResult> ended)
    {
        var root = UiFactory.Canvas("HouseAd", SortOrder);
        var ad = Build(root, promotion, rewarded);
        ad.duration = ad.remaining = seconds;
        ad.ended = ended;
        world.Add(root);
        world.DontDestroyOnLoad(root);
        ad.Open();
        return ad;
    }

    static HouseAdDialog Build(Node canvas, Promotion promotion, bool rewarded)
    {
        var root = WidgetParts.Layer(canvas, "HouseAdDialog");
        var ad = root.AddComponent<HouseAdDialog>();
        ad.rewarded = rewarded;
        ad.promotion = promotion;

        // The background stops every pointer: nothing of the game can be pressed while the advert runs.
        UiFactory.Image(root, "Background", WidgetParts.Dark).GetComponent<Image>().Stretch();

        var tag = UiFactory.RoundedPanel(root, "Tag", UiFactory.PanelLight, 1f);
        tag.Place(Vector2.Zero, new Vector2(40, 40), new Vector2(380, 84), Vector2.Zero);
        UiFactory.LocLabel(tag.node, "Text", "AD_LABEL", UiFactory.CaptionSize, UiFactory.TextDim).Stretch(20, 0, 20, 0);

        ad.closeButton = UiFactory.Button(root, "Close", "×", new Vector2(120, 120), UiFactory.PanelLight, 80f);
        ad.closeButton.node.GetComponent<Image>().shape = ImageShape.Circle;
        ad.closeButton.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-40, 22), new Vector2(120, 120), new Vector2(1f, 0f));
        // The focus never starts on the way out: the button answers the pointer and the back key only.
        ad.closeButton.focusable = false;
        ad.CloseWith(ad.closeButton);

        // The advert is laid out for a tall window, the countdown under the card; in a wide one the
        // countdown stands beside the card. Either way it shrinks whole into a small window.
        var content = UiFactory.Group(root, "Content");
        content.GetComponent<Widget>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1700))
            .WhenWide(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(1840, 880));
        content.AddComponent<FitInside>().margin = 0f;

        var card = UiFactory.RoundedPanel(content, "Card", UiFactory.Panel, 0.12f);
        card.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(980, 860), new Vector2(0.5f, 0f))
            .WhenWide(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(980, 860), new Vector2(0f, 0.5f));
        Picture(card.node, promotion);
        ad.titleText = Text(card.node, "Title", promotion.titleKey, UiFactory.HeadingSize, UiFactory.Accent, 480, 110, bold: true);
        ad.bodyText = Text(card.node, "Body", promotion.textKey, UiFactory.BodySize, Color.white, 600, 140);
        ad.detailText = Text(card.node, "Detail", promotion.detailKey, UiFactory.CaptionSize + 4f, promotion.color, 750, 70);

        var track = UiFactory.Icon(content, "RingTrack", UiFactory.PanelLight, 340, ImageShape.Ring);
        track.ringThickness = 0.12f;
        Beside(track, track.size, 1110, -150);
        ad.ring = UiFactory.Icon(content, "Ring", rewarded ? UiFactory.Good : UiFactory.Accent, 340, ImageShape.Ring);
        Beside(ad.ring, ad.ring.size, 1110, -150);
        ad.ring.fillMethod = FillMethod.Radial;
        ad.ring.ringThickness = 0.12f;
        ad.secondsText = UiFactory.Label(content, "Seconds", "", 130f, Color.white, bold: true);
        Beside(ad.secondsText, new Vector2(280, 170), 1110, -150);

        ad.countdownText = Countdown(content, "Countdown", "AD_COUNTDOWN", UiFactory.HeadingSize - 8f, Color.white, 1350, 100, 110);
        ad.warningText = Countdown(content, "Warning", "AD_SKIP_WARNING", UiFactory.CaptionSize, UiFactory.Danger, 1440, 70, 200);
        ad.keepWatchingButton = UiFactory.LocButton(content, "KeepWatching", "AD_KEEP_WATCHING", new Vector2(620, 130), UiFactory.Good, 52f);
        Beside(ad.keepWatchingButton.node.GetComponent<Widget>(), new Vector2(620, 130), 1580, 330);
        ad.keepWatchingButton.onClick += ad.KeepWatching;
        ad.countdownText.node.SetActive(rewarded);
        ad.warningText.node.SetActive(false);
        ad.keepWatchingButton.node.SetActive(false);
        // An interstitial's close button shows after its first second.
        ad.closeButton.node.SetActive(rewarded);
        return ad;
    }

    /// <summary>
    /// Places an element of the countdown: centred at <paramref name="tallY"/> down the tall layout,
    /// and in the wide one in the column right of the card, <paramref name="wideY"/> from the middle.
    /// </summary>
    static void Beside(Widget w, Vector2 size, float tallY, float wideY) =>
        w.Place(new Vector2(0.5f, 0f), new Vector2(0, tallY), size, new Vector2(0.5f, 0.5f))
            .WhenWide(new Vector2(1f, 0.5f), new Vector2(-410, wideY), size, new Vector2(0.5f, 0.5f));

    static LocLabel Countdown(Node parent, string name, string key, float size, Color color, float tallY, float height, float wideY)
    {
        var label = UiFactory.LocLabel(parent, name, key, size, color);
        Beside(label, new Vector2(800, height), tallY, wideY);
        return label.node.GetComponent<LocLabel>();
    }

    static LocLabel Text(Node parent, string name, string key, float size, Color color, float y, float height, bool bold = false)
    {
        var label = UiFactory.LocLabel(parent, name, key, size, color, bold: bold);
        label.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(900, height), new Vector2(0.5f, 0.5f));
        return label.node.GetComponent<LocLabel>();
    }

    /// <summary>The card's picture: the skin as a ball in its rarity's colour, the gift, a podium for a rival, two balls for a ghost, or the day's tube for the challenge.</summary>
    static Node Picture(Node card, Promotion promotion)
    {
        var at = new Vector2(0.5f, 0f);
        var offset = new Vector2(0, 240);
        switch (promotion.kind)
        {
            case PromotionKind.Gift:
                return WidgetParts.GiftIcon(card, "Picture", at, offset, 300);
            case PromotionKind.Rival:
            {
                var root = UiFactory.Group(card, "Picture");
                root.GetComponent<Widget>().Centered(at, offset, new Vector2(360, 300));
                Step(root, "Second", UiFactory.PanelLight, new Vector2(-120, 80), 150);
                Step(root, "First", UiFactory.Accent, new Vector2(0, 40), 230);
                Step(root, "Third", UiFactory.PanelLight, new Vector2(120, 110), 90);
                UiFactory.Icon(root, "Ball", Color.white, 90).GetComponent<Widget>().Centered(new Vector2(0.5f, 0.5f), new Vector2(-120, -50), new Vector2(90));
                return root;
            }
            case PromotionKind.Ghost:
            {
                // The best run's ball, translucent, a length ahead of the player's.
                var root = UiFactory.Group(card, "Picture");
                root.GetComponent<Widget>().Centered(at, offset, new Vector2(420, 300));
                UiFactory.Icon(root, "Ghost", promotion.color.WithAlpha(0.45f), 220).Centered(new Vector2(0.5f, 0.5f), new Vector2(80, -20), new Vector2(220));
                UiFactory.Icon(root, "Ball", Color.white, 180).Centered(new Vector2(0.5f, 0.5f), new Vector2(-100, 40), new Vector2(180));
                return root;
            }
            case PromotionKind.Challenge:
            {
                // The day's one track seen end on, the ball on its rail.
                var tube = UiFactory.Icon(card, "Picture", promotion.color, 300, ImageShape.Ring);
                tube.ringThickness = 0.14f;
                tube.Centered(at, offset, new Vector2(300));
                UiFactory.Icon(tube.node, "Ball", Color.white, 90).Centered(new Vector2(0.5f, 0.92f), Vector2.Zero, new Vector2(90));
                return tube.node;
            }
            default:
            {
                var ball = UiFactory.Icon(card, "Picture", promotion.color, 300);
                ball.Centered(at, offset, new Vector2(300));
                var shine = UiFactory.Icon(ball.node, "Shine", Color.white.WithAlpha(0.45f), 90);
                shine.Centered(new Vector2(0.32f, 0.3f), Vector2.Zero, new Vector2(90));
                var rim = UiFactory.Icon(ball.node, "Rim", UiFactory.Accent, 340, ImageShape.Ring);
                rim.ringThickness = 0.05f;
                rim.Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340));
                return ball.node;
            }
        }
    }

    static void Step(Node parent, string name, Color color, Vector2 offset, float height)
    {
        var step = UiFactory.RoundedPanel(parent, name, color, 0.1f);
        step.Place(new Vector2(0.5f, 1f), new Vector2(offset.X, 0), new Vector2(110, height), new Vector2(0.5f, 1f));
    }

    public override void Open()
    {
        base.Open();
        bodyText.ApplyDynText(promotion.textValue);
        if (promotion.detailValue != null) detailText.ApplyDynText(promotion.detailValue);
        ShowTime();
    }

    /// <summary>
    /// The way out: an interstitial, or a rewarded advert whose count ran out, ends at once; a rewarded
    /// advert still counting asks first, and ends as skipped at the second press.
    /// </summary>
    public override void Close()
    {
        if (ended == null) return;
        if (rewarded && remaining > 0f && !confirming)
        {
            confirming = true;
            warningText.node.SetActive(true);
            keepWatchingButton.node.SetActive(true);
            closeButton.focusable = true;
            firstFocus = keepWatchingButton;
            world.ui.focus.Focus(keepWatchingButton);
            return;
        }
        End(remaining > 0f ? Platform.ShowResult.Skipped : Platform.ShowResult.Finished);
    }

    /// <summary>The back key closes as the close button does, though the button takes no focus.</summary>
    public override bool Back()
    {
        if (!closeButton.node.activeSelfFlag) return true; // an interstitial's first second: nothing to close yet
        Close();
        return true;
    }

    void KeepWatching()
    {
        confirming = false;
        warningText.node.SetActive(false);
        keepWatchingButton.node.SetActive(false);
        closeButton.focusable = false;
        firstFocus = null;
    }

    public override void Update()
    {
        if (ended == null) return;
        float dt = world.clock.deltaTime;
        if (earnedFor >= 0f)
        {
            earnedFor += dt;
            if (earnedFor >= EarnedSeconds) End(Platform.ShowResult.Finished);
            return;
        }
        remaining = MathF.Max(0f, remaining - dt);
        ShowTime();
        if (!rewarded && !closeButton.node.activeSelfFlag && duration - remaining >= InterstitialCloseAfter)
        {
            closeButton.node.SetActive(true);
            closeButton.focusable = true;
        }
        if (remaining > 0f) return;
        if (!rewarded)
        {
            End(Platform.ShowResult.Finished);
            return;
        }
        // The reward is earned: say so, and close by itself shortly.
        earnedFor = 0f;
        closeButton.node.SetActive(false);
        warningText.node.SetActive(false);
        keepWatchingButton.node.SetActive(false);
        countdownText.ChangeKey("AD_REWARD_EARNED");
        countdownText.textField.color = UiFactory.Good;
    }

    void ShowTime()
    {
        ring.fillAmount = duration > 0f ? remaining / duration : 0f;
        int seconds = (int)MathF.Ceiling(remaining);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        string text = seconds.ToString(CultureInfo.InvariantCulture);
        secondsText.text = text;
        if (rewarded) countdownText.ApplyDynText(text);
    }

    void End(Platform.ShowResult result)
    {
        if (ended == null) return;
        var report = ended;
        ended = null;
        world.Destroy(node.parent.Exists() ? node.parent : node);
        report(result);
    }

    /// <summary>An advert taken down with the app counts as skipped, so its listener always hears an end.</summary>
    public override void OnDestroy() => End(Platform.ShowResult.Skipped);
}
