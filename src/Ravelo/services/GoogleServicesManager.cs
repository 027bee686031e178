using Ravelo.Engine;

namespace Ravelo;

/// <summary>The game-services client: sign-in and the leaderboard of the highest level reached.</summary>
public sealed class GoogleServicesManager : Component
{
    public static GoogleServicesManager googleServicesManagerRef;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, googleServicesManagerRef)) return;
        googleServicesManagerRef = this;
        Managers.SurviveLoads(this);
    }

    public string leaderboardId = "ravelo_max_level";

    /// <summary>Posts the highest unlocked level to the global board.</summary>
    public void PostMaxLevel(int score) =>
        Platform.GamePlatform.platformRef?.gameServices?.ReportScore(score, leaderboardId, _ => { });
}
