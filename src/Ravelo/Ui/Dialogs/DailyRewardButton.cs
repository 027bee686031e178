using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// One day's card of the daily rewards dialog: its day number, what it gives (a gem or emerald icon
/// with the amount, a chest for a random skin, the unique skin's picture and caption), greyed and
/// ticked once claimed, highlighted on the day it is due.
/// </summary>
public sealed class DailyRewardButton : Component
{
    public Image pannel;
    public UiSprite activeSprite;
    public Image rewardImage;
    public UiSprite diamondSprite;
    public UiSprite emeraldSprite;
    public Node uniqueSkinGameobject;
    public LocLabel dayLabel;
    public Label amountLabel;
    public Node checkClaimed;
    public Node uniqueLabel;
    public Image imageChest;

    /// <summary>Paints the card for <paramref name="reward"/>; <paramref name="rewardToClaim"/> is the day due now.</summary>
    public void Set(DailyReward reward, int rewardToClaim)
    {
        if (reward == null) return;
        if (dayLabel.Exists()) dayLabel.ApplyDynText((reward.day + 1).ToString(CultureInfo.InvariantCulture));

        if (reward.day < rewardToClaim)
        {
            if (checkClaimed.Exists()) checkClaimed.SetActive(true);
            var dayText = dayLabel.Exists() ? dayLabel.textField : null;
            if (dayText.Exists())
            {
                dayText.color = dayText.color.WithAlpha(0.6f);
                if (amountLabel.Exists()) amountLabel.color = dayText.color;
            }
            if (rewardImage.Exists())
            {
                rewardImage.color = rewardImage.color.WithAlpha(0.6f);
                if (imageChest.Exists()) imageChest.color = rewardImage.color.WithAlpha(0.6f);
            }
            if (pannel.Exists()) pannel.color = pannel.color.WithAlpha(0.7f);
        }
        else if (reward.day == rewardToClaim)
        {
            activeSprite?.ShowOn(pannel);
        }

        var type = reward.rewardType;
        // Once every skin has been unlocked at once, claiming a skin reward gives an emerald box (of 15
        // or 20), and the card says so. Otherwise the card shows the reward's own type: the unique
        // skin's picture even when it is owned, the chest for a random box.
        var skins = SkinManager.skinManagerRef;
        if (type is DailyRewardType.skin or DailyRewardType.unique_skin && skins.Exists() && skins.unlockAll)
        {
            emeraldSprite?.ShowOn(rewardImage);
            if (amountLabel.Exists()) amountLabel.text = EmeraldBoxAmounts;
            return;
        }
        switch (type)
        {
            case DailyRewardType.diamonds:
                diamondSprite?.ShowOn(rewardImage);
                break;
            case DailyRewardType.emeralds:
                emeraldSprite?.ShowOn(rewardImage);
                break;
            case DailyRewardType.unique_skin:
                if (rewardImage.Exists()) rewardImage.node.SetActive(false);
                if (uniqueSkinGameobject.Exists()) uniqueSkinGameobject.SetActive(true);
                if (uniqueLabel.Exists()) uniqueLabel.SetActive(true);
                if (amountLabel.Exists()) amountLabel.node.SetActive(false);
                break;
            case DailyRewardType.skin:
                if (rewardImage.Exists()) rewardImage.node.SetActive(false);
                if (imageChest.Exists()) imageChest.node.SetActive(true);
                if (uniqueSkinGameobject.Exists()) uniqueSkinGameobject.SetActive(false);
                if (uniqueLabel.Exists()) uniqueLabel.SetActive(false);
                if (amountLabel.Exists()) amountLabel.node.SetActive(false);
                break;
        }
        if (amountLabel.Exists()) amountLabel.text = reward.amount.ToString(CultureInfo.InvariantCulture);
    }

    const string EmeraldBoxAmounts = "15-20";
}
