using System.Globalization;
using Engine.Core;
using Engine.UI;
using PevoSdk;

/// <summary>The panel shown when a level has ended: the result line and the next or retry button.</summary>
public class EndGamePanel : UIPanel
{
    public SceneObject? nextButton;
    public SceneObject? retryButton;
    public UiText? endGameText;

    /// <summary>Called after the saved level has advanced, so the level just completed is one below it.</summary>
    public void Win()
    {
        nextButton?.Active = true;
        retryButton?.Active = false;
        var completed = DataManager.Instance!.GetLevel() - 1;
        endGameText?.text = "Level " + completed.ToString(CultureInfo.InvariantCulture) + " Completed";
    }

    public void GameOver()
    {
        nextButton?.Active = false;
        retryButton?.Active = true;
        endGameText?.text = "Level Failed";
    }

    public void OnNextButtonPressed()
    {
        GameManager.Instance!.LoadLevel(DataManager.Instance!.playerData!.level);
        Advertisements.ShowInterstitial(false);
    }

    public void OnRetryButtonPressed()
    {
        GameManager.Instance!.LoadLevel(DataManager.Instance!.playerData!.level);
        Advertisements.ShowInterstitial(false);
    }
}
