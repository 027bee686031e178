using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Services;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Offered after a death from the third level on: revive by watching an advert (when one is
/// available) or by paying gems, possibly with a shield; or give up, which restarts the level.
/// </summary>
public sealed class ReviveDialog : Dialog
{
    public const float HeightWithShield = 450f;
    public const float HeightWithoutShield = 260f;

    /// <summary>The dialog's panel; its height fits the shield line.</summary>
    public Widget dialog;
    public Node buttonReviveWithAd;
    public Node buttonReviveWithGems;
    public Node shieldItem;
    public Label gemCostText;
    public int gemCost;
    public bool adAvailable;
    public bool shieldAvailable;
    bool gaveUp;

    public void SetResurrectCost(int gems)
    {
        gemCost = gems;
        if (gemCostText.Exists()) gemCostText.text = gems.ToString(CultureInfo.InvariantCulture);
    }

    public void SetAdAvailable(bool available) => adAvailable = available;

    public void SetShieldAvailable(bool isShieldActive)
    {
        shieldAvailable = isShieldActive;
        if (shieldItem.Exists()) shieldItem.SetActive(isShieldActive);
        if (dialog.Exists()) dialog.size = new Vector2(dialog.size.X, isShieldActive ? HeightWithShield : HeightWithoutShield);
    }

    public override void Open()
    {
        gaveUp = false;
        base.Open();
        if (buttonReviveWithAd.Exists()) buttonReviveWithAd.SetActive(adAvailable);
        // The gem button sits beside the advert button, or alone in the middle.
        var gems = buttonReviveWithGems.Exists() ? buttonReviveWithGems.GetComponent<Widget>() : null;
        if (gems.Exists()) gems.anchoredPosition = new Vector2(adAvailable ? ButtonOffset : 0f, gems.anchoredPosition.Y);
    }

    /// <summary>Takes the dialog away without giving up: after a revive made elsewhere, or as a replay that gave up ends.</summary>
    public void CloseRevived() => base.Close();

    /// <summary>Gives up the attempt: the level fails and restarts. The reload removes the dialog.</summary>
    public override void Close()
    {
        // One give-up per death: a second press during the fade would record the failure twice.
        if (gaveUp) return;
        gaveUp = true;
        var game = GameManager.gameManagerRef;
        if (game.Exists()) game.FailAndResetScene();
    }

    public void ReviveWithAdClicked()
    {
        if (gaveUp) return;
        var ads = AdManager.adManagerRef;
        if (ads.Exists()) ads.ShowRewardedVideo(AdManager.Resurrect);
        base.Close();
    }

    public void ReviveWithGemsClicked()
    {
        if (gaveUp) return;
        var game = GameManager.gameManagerRef;
        if (game.Exists() && game.ReviveWithGems(gemCost)) base.Close();
    }

    const float PanelWidth = 900f;
    const float ButtonOffset = 210f;

    /// <summary>The dialog's scene data: a veil, the title, the panel with its shield line and two buttons, and the give-up button.</summary>
    public static ReviveDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "ReviveDialog");
        root.SetActive(false);
        var self = root.AddComponent<ReviveDialog>();
        UiFactory.Backdrop(root);

        var panel = WidgetParts.DialogPanel(root, "Dialog", 0.2f, new Vector2(PanelWidth, HeightWithoutShield));
        self.dialog = panel;

        var title = UiFactory.LocLabel(panel.node, "Title", "REVIVE_TITLE", UiFactory.TitleSize, UiFactory.Accent, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(PanelWidth, 140), new Vector2(0.5f, 1f));

        var shield = UiFactory.RoundedPanel(panel.node, "ShieldItem", UiFactory.PanelLight, 0.5f);
        shield.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(PanelWidth - 80, 150), new Vector2(0.5f, 0f));
        var shieldIcon = UiFactory.Icon(shield.node, "Icon", UiFactory.Shield, 96, ImageShape.Ring);
        shieldIcon.ringThickness = 0.3f;
        shieldIcon.Place(new Vector2(0f, 0.5f), new Vector2(30, 0), shieldIcon.size, new Vector2(0f, 0.5f));
        var shieldText = UiFactory.LocLabel(shield.node, "Text", "REVIVE_SHIELD", 48f, UiFactory.Shield, TextAlign.Left);
        shieldText.Stretch(150, 0, 30, 0);
        self.shieldItem = shield.node;
        self.shieldItem.SetActive(false);

        var buttonSize = new Vector2(400, 180);
        var ad = UiFactory.LocButton(panel.node, "ReviveWithAd", "COMMON_WATCH_VIDEO", buttonSize, UiFactory.Good, 50f);
        ad.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(-ButtonOffset, -40), buttonSize, new Vector2(0.5f, 1f));
        ad.onClick += self.ReviveWithAdClicked;
        self.buttonReviveWithAd = ad.node;

        var gems = UiFactory.LocButton(panel.node, "ReviveWithGems", "REVIVE_WITH_GEMS", buttonSize, UiFactory.Accent);
        gems.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(ButtonOffset, -40), buttonSize, new Vector2(0.5f, 1f));
        var caption = gems.node.Find("Label").GetComponent<Label>();
        caption.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(360, 64), new Vector2(0.5f, 0f));
        caption.fontSize = 44f;
        var gemIcon = UiFactory.Icon(gems.node, "GemIcon", UiFactory.Gem, 56);
        gemIcon.Place(new Vector2(0.5f, 1f), new Vector2(-50, -26), gemIcon.size, new Vector2(0.5f, 1f));
        self.gemCostText = UiFactory.Label(gems.node, "Cost", "10", 68f, UiFactory.InkOn(UiFactory.Accent), TextAlign.Left, bold: true);
        self.gemCostText.Place(new Vector2(0.5f, 1f), new Vector2(-10, -14), new Vector2(160, 84), new Vector2(0f, 1f));
        gems.onClick += self.ReviveWithGemsClicked;
        self.buttonReviveWithGems = gems.node;

        var giveUp = UiFactory.LocButton(panel.node, "GiveUp", "REVIVE_GIVE_UP", new Vector2(440, 120), UiFactory.PanelLight, 48f);
        giveUp.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(0, 60), new Vector2(440, 120), new Vector2(0.5f, 0f));
        self.CloseWith(giveUp);
        return self;
    }
}
