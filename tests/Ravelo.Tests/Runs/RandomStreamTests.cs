using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Runs;

public class RandomStreamTests
{
    static UIManager ui => UIManager.uiManagerRef;

    /// <summary>The track as built: each segment's template, where it starts, and what stands on it.</summary>
    static string Track(GameManager game)
    {
        var parts = new List<string>();
        for (var seg = game.firstSegment; seg.Exists(); seg = seg.nextSegment)
        {
            Vector3 p = seg.startingAnchor.position;
            var content = seg.interestPoints.Where(ip => ip.Exists()).SelectMany(ip => ip.node.Children.Select(c => c.name));
            parts.Add($"{seg.node.name}@{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)}[{string.Join(",", content)}]");
        }
        return string.Join("\n", parts);
    }

    static GameHarness AtLevel(int level)
    {
        var h = new GameHarness(seed: 31).BootMain();
        h.state.levelUnlocked = level;
        h.session.lastSelectedLevel = level;
        h.ReloadMain();
        h.host.StepSeconds(0.5f);
        return h;
    }

    [Fact]
    public void DialogsOpenedAndClosedBeforeALevelLeaveItsTrackAsItWas()
    {
        string plain;
        using (var h = AtLevel(14))
        {
            h.SetLevel(13);
            plain = Track(h.game);
        }
        using (var h = AtLevel(14))
        {
            // The skins, the level selector and the daily rewards, open and shut; a loot box's draws
            // and a shake of the camera on top: none of them touches the run's stream.
            ui.skinButton.Click();
            h.host.StepSeconds(1f);
            ui.skinSelectorDialog.Close();
            ui.LevelsButton.Click();
            h.host.StepSeconds(0.5f);
            ui.levelSelectorDialog.Close();
            ui.dailyRewardsDialog.Open();
            h.host.StepSeconds(0.5f);
            ui.dailyRewardsDialog.Close();
            for (int i = 0; i < 5; i++) SkinManager.skinManagerRef.GetRandomCategory();
            ScreenEffects.screenEffectsRef.DoScreenShake(0.5f, 0.2f);
            h.host.StepSeconds(1f);
            h.SetLevel(13);
            Assert.Equal(plain, Track(h.game));
        }
    }
}
