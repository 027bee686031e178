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

    public void PostMaxLevel(int score) { }
}
