using Ravelo.Engine.Core;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The daily rewards of the current cycle as seven cards, claimed days greyed and ticked, today's
/// highlighted; the claim button takes today's reward and closes the dialog. A gem or emerald reward
/// is credited on the spot; a skin reward goes on to the loot box screen. Built by
/// <see cref="DailyRewardsDialog"/>; the HUD opens it on the main screen when the reward is due.
/// </summary>
public sealed partial class DailyRewardsDialog : Dialog
{
    /// <summary>One card per day, in day order.</summary>
    public DailyRewardButton[] dailyRewards = Array.Empty<DailyRewardButton>();
    public bool isOpen;

    public override void Open()
    {
        base.Open();
        isOpen = true;
        var manager = DailyRewardsManager.dailyRewardsManagerRef;
        if (!manager.Exists() || manager.generatedRewards == null) return;
        var rewards = manager.generatedRewards;
        for (int i = 0; i < rewards.Count && i < dailyRewards.Length; i++)
            if (dailyRewards[i].Exists()) dailyRewards[i].Set(rewards[i], manager.lastClaimedId + 1);
    }

    public void Claim()
    {
        var manager = DailyRewardsManager.dailyRewardsManagerRef;
        if (manager.Exists()) manager.Claim();
        Close();
    }

    public override void Close()
    {
        isOpen = false;
        base.Close();
    }
}
