using System.Globalization;
using Engine.UI;
using PevoSdk;

/// <summary>The panel shown while a level is played: the level line and the skip button.</summary>
public class InGamePanel : UIPanel
{
    public UiText? inGameText;

    public override void Open()
    {
        base.Open();
        inGameText?.text = "Level " + DataManager.Instance!.GetLevel().ToString("00", CultureInfo.InvariantCulture);
    }

    public void OnSkipLevelButtonPressed() => Advertisements.Reward(SkipLevel);

    /// <summary>The reward for a watched ad: the level counts as won.</summary>
    public void SkipLevel() => GameManager.Instance!.Win();
}
