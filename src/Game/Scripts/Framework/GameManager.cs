using Engine.Core;
using Engine.Input;
using Engine.Sequences;
using Engine.UI;
using PevoSdk;

/// <summary>
/// Runs the game scene: brings the services up in order, loads the saved level, replaces the
/// live level on every (re)load, and ends a level as won or lost.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public LevelList? levelList;
    public SceneObject? currentLevel;
    public bool sweep;
    public bool done;
    public UiText? text;
    public UiImage? image;

    protected override void OnFirstFrame() => StartSequence(StartUp());

    private IEnumerator<Wait> StartUp()
    {
        Clock.TargetFrameRate = 60;
        var data = DataManager.Instance!;
        yield return Wait.For(StartSequence(data.WaitInit(null)));
        levelList?.Prepare(data.GetLevel());
        var menu = MenuManager.Instance!;
        yield return Wait.For(StartSequence(menu.WaitInit(menu.Init)));
        yield return Wait.For(StartSequence(WaitInit(Init)));
        LoadLevel(data.GetLevel());
        menu.loadingScreen?.Active = false;
    }

    public void Sweep() => sweep = true;

    public void Done() => done = true;

    protected override void OnFrame()
    {
        // the test keys act on a live level only, never on the start-up behind the loading screen
        if (!currentLevel.IsLive()) return;
        if (Input.KeyWentDown(Key.W)) Win();
        if (Input.KeyWentDown(Key.Q)) GameOver();
    }

    public void Init() => SetStatus(Status.ready);

    public void LoadLevel(int _level)
    {
        if (currentLevel.IsLive()) World.Destroy(currentLevel);
        var list = levelList ?? throw new InvalidOperationException($"GameManager on '{Owner.Name}' has no level list");
        currentLevel = World.CopyTemplate(list.LoopLevelsByIndex(_level));
        StartSequence(PrepareLater(list, _level + 1));
        if (PevoCore.instance.IsLive()) Analytics.LogLevelStartWithIndex(_level);
        MenuManager.Instance!.SwitchPanel<InGamePanel>();
    }

    // the next template is built beside the loop, but not in the frame that brings a level in: that
    // frame allocates the most already, and the build's garbage would tip a collection into it
    private static IEnumerator<Wait> PrepareLater(LevelList list, int _level)
    {
        for (var i = 0; i < PrepareDelayFrames; i++) yield return Wait.NextFrame;
        list.Prepare(_level);
    }

    private const int PrepareDelayFrames = 30;

    public void Win()
    {
        var data = DataManager.Instance!;
        var level = data.GetLevel();
        data.SetLevel(level == int.MaxValue ? level : level + 1);
        if (PevoCore.instance.IsLive()) Analytics.LogLevelCompletedWithIndex(level);
        var menu = MenuManager.Instance!;
        menu.SwitchPanel<EndGamePanel>()?.Win();
        menu.buttonDone?.Active = false;
        menu.buttonSweep?.Active = false;
    }

    public void GameOver()
    {
        if (PevoCore.instance.IsLive()) Analytics.LogLevelFailedEventWithIndex(DataManager.Instance!.GetLevel());
        var menu = MenuManager.Instance!;
        menu.SwitchPanel<EndGamePanel>()?.GameOver();
        menu.buttonDone?.Active = false;
        menu.buttonSweep?.Active = false;
    }
}
