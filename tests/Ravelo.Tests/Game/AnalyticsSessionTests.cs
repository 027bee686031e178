/*
 * Plays a short session on the headless game and checks the analytics file it leaves behind. The
 * harness's analytics service is swapped for a JsonLinesAnalytics before the boot, so the whole
 * session goes to one file in the data folder. Play, Finish and KillBall then drive three levels,
 * and the file is read back as one JSON object per line with "event", "params" and "data". The
 * order of the played steps fixes the expected lists, so a step added in the middle shifts the
 * names, the level numbers and the line indexes used further down.
 */
using System.Text.Json;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Ui;
using Ravelo.Platform;
using Ravelo.Services;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Game;

/// <summary>A session of a few levels written by the desktop's analytics file.</summary>
public class AnalyticsSessionTests
{
    /// <summary>
    /// Order matters: these are compared as a sequence with the keys as written in "data".
    /// </summary>
    static readonly string[] CommonKeys = { "revived_in_level", "revived_in_session", "tries_in_session", "carried_gems", "carried_emeralds" };

    static void Play(GameHarness h) => h.host.Tap(UIManager.uiManagerRef.tapToStart.GetComponent<Widget>().screenRect.center);

    /// <summary>
    /// FinishedLevel alone leaves the game on the completed level; ResetScene moves on, and the
    /// second stepped afterwards gives the reload time to end before the next tap.
    /// </summary>
    static void Finish(GameHarness h, bool next = true)
    {
        h.game.FinishedLevel();
        if (next) h.game.ResetScene();
        h.host.StepSeconds(1f);
    }

    [Fact]
    public void EveryLevelAndAdvertEventOfASessionIsOneLineWithItsKeysInOrder()
    {
        using var h = new GameHarness();
        h.platform.platform.analytics = new JsonLinesAnalytics(h.dataFolder, h.world.log, () => h.host.wallClock.Now, "1.2.3");
        h.platform.advertising.outcomes[AdManager.Resurrect] = ShowResult.Finished;
        h.BootMain();
        h.host.StepSeconds(1f);

        Play(h); Finish(h);                            // level 1 completed
        Play(h); h.KillBall(); h.host.StepSeconds(1f);       // level 2 lost: no revive below level 3
        Play(h); Finish(h);                            // level 2 completed
        h.platform.advertising.MakeReady(AdManager.Resurrect);
        Play(h); h.host.StepSeconds(1f); h.KillBall();       // level 3: revived by an advert, then completed
        UIManager.uiManagerRef.reviveDialog.buttonReviveWithAd.GetComponent<Button>().Click();
        h.host.StepSeconds(1f);
        Finish(h, next: false);

        var lines = File.ReadAllLines(Path.Combine(h.dataFolder, JsonLinesAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One row for each attempt. The revived attempt has a single level_start, because the
        // revive carries on the same attempt.
        Assert.Equal(new[]
        {
            "level_start", "level_complete",
            "level_start", "player_killed", "level_fail",
            "level_start", "level_complete",
            "level_start", "player_killed", "ad_offer", "ad_start", "ad_complete", "level_complete",
        }, lines.Select(e => e.GetProperty("event").GetString()));

        foreach (var e in lines)
        {
            string name = e.GetProperty("event").GetString();
            var data = e.GetProperty("data").EnumerateObject().Select(p => p.Name).ToArray();
            // player_killed lacks the "level_" prefix, so it needs its own case; what falls
            // through to the last branch are the ad events.
            if (name == "player_killed") Assert.Equal(CommonKeys.Prepend("level_index"), data);
            else if (name.StartsWith("level_")) Assert.Equal(CommonKeys, data);
            else Assert.Equal(new[] { "level", "ads_in_session" }, data);
        }
        Assert.Equal(new[] { 1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3 }, lines.Select(Level));
        // The revived attempt carries its revive; the lost attempt its try.
        Assert.Equal(1, lines[^1].GetProperty("data").GetProperty("revived_in_level").GetInt32());
        Assert.Equal(0, lines[4].GetProperty("data").GetProperty("tries_in_session").GetInt32());
        Assert.Equal(1, lines[5].GetProperty("data").GetProperty("tries_in_session").GetInt32());
    }

    /// <summary>
    /// The level's number sits in a different place by kind of event: level events have it in
    /// "params", player_killed as "level_index" in "data", and ad events as "level" in "data".
    /// </summary>
    static int Level(JsonElement e) =>
        e.GetProperty("params").TryGetProperty("level_index", out var index) ? index.GetInt32()
        : e.GetProperty("data").TryGetProperty("level_index", out index) ? index.GetInt32()
        : e.GetProperty("data").GetProperty("level").GetInt32();
}
