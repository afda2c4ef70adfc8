/// <summary>The saved player record; its public fields, in this order, are the members of "playerData.json".</summary>
public class PlayerData
{
    public bool firstOpen;
    public bool isTutorialCompleted;
    public int openCount;
    public bool muteSFX;
    public bool vibrateOn;
    public bool isRateUs;
    public string version;
    public int level;

    /// <summary>
    /// The best stars carved on each level template, by its place in the game's list (0: not carved
    /// yet); the gallery shows them. A record from before has none, and reads as before.
    /// </summary>
    public List<int> bestStars = new();

    public PlayerData(bool _firstOpen, bool _isTutorialCompleted, int _openCount, string _version, bool _vibrateOn, bool _isRateUs, int _level)
    {
        firstOpen = _firstOpen;
        isTutorialCompleted = _isTutorialCompleted;
        openCount = _openCount;
        version = _version;
        vibrateOn = _vibrateOn;
        isRateUs = _isRateUs;
        level = _level;
    }
}
