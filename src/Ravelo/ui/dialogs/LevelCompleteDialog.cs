namespace Ravelo;

/// <summary>Shown when a level is completed; its continue button decides what follows.</summary>
public sealed class LevelCompleteDialog : Dialog
{
    public int completedLevel = -1;
    public bool firstTime;

    public void OpenLevelComplete(int level, bool isFirstTime)
    {
        completedLevel = level;
        firstTime = isFirstTime;
        Open();
    }

    public void ContinueClicked() => GameManager.gameManagerRef?.ResetScene();
}
