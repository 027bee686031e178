using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Progression;

namespace Ravelo.Game;

/// <summary>
/// The level's analytics events (start, completion, failure, the ball killed, gems spent on a
/// revive), each with the five keys every level event carries, and the log line that goes with it.
/// Levels are sent by number, the level index + 1.
/// </summary>
public sealed class LevelAnalytics
{
    readonly Log log;

    static StateManager state => StateManager.stateManagerRef;
    static PersistentInSession session => PersistentInSession.persistentInSessionRef;
    static IAnalytics analytics => GamePlatform.platformRef?.analytics;

    public LevelAnalytics(Log log) => this.log = log;

    /// <summary>The five keys every level event carries, in their order, after what <paramref name="data"/> holds.</summary>
    static EventData BuildEventData(int revivedInLevel, EventData data = null)
    {
        data ??= new EventData();
        data.Add("revived_in_level", revivedInLevel);
        data.Add("revived_in_session", session.revivedInSession);
        data.Add("tries_in_session", session.triesInSession);
        data.Add("carried_gems", state.diamonds);
        data.Add("carried_emeralds", state.emmeralds);
        return data;
    }

    public void LevelStart(int level, int revivedInLevel)
    {
        var data = BuildEventData(revivedInLevel);
        analytics?.LevelStart(level + 1, data);
        log.Line("Sending BI Event: level start " + (level + 1));
    }

    public void LevelComplete(int level, int revivedInLevel)
    {
        log.Line("Sending BI Event: level completed " + (level + 1));
        analytics?.LevelComplete(level + 1, BuildEventData(revivedInLevel));
    }

    public void LevelFail(int level, int revivedInLevel)
    {
        log.Line("Sending BI Event: level fail " + (level + 1));
        analytics?.LevelFail(level + 1, BuildEventData(revivedInLevel));
    }

    /// <summary>"player_killed", with "level_index" before the five keys.</summary>
    public void PlayerKilled(int level, int revivedInLevel)
    {
        var data = new EventData();
        data.Add("level_index", level + 1);
        analytics?.CustomEvent("player_killed", BuildEventData(revivedInLevel, data));
    }

    public void GemsSpentOnRevive(int level, int gemCost) =>
        analytics?.ItemSpent(CurrencyType.Soft, "resurrect", gemCost, "gem", "", (level + 1).ToString(), null, null);
}
