using Engine.Core;
using Engine.UI;

namespace Game.Tests.Framework;

/// <summary>Marks a level template; counts the copies that came to life.</summary>
public sealed class LevelMarker : Component
{
    public int number;
    public bool created;

    protected override void OnCreated() => created = true;
}

/// <summary>
/// The game scene in small: the three services on their own objects, a canvas holding the menu,
/// both panels, the loading screen and the Sweep and Done buttons, and tiny level templates named
/// "Level 1", "Level 2", ... Loaded as scene 1 of the test world.
/// </summary>
public sealed class TestGame
{
    private TestGame(TestWorld t) => T = t;

    public TestWorld T { get; }

    public List<SceneObject> Templates { get; } = new();

    public GameManager Game => GameManager.Instance!;

    public DataManager Data => DataManager.Instance!;

    public MenuManager Menu => MenuManager.Instance!;

    public InGamePanel InGame => Menu.GetPanel<InGamePanel>()!;

    public EndGamePanel End => Menu.GetPanel<EndGamePanel>()!;

    public string InGameText => InGame.inGameText!.text;

    public string EndText => End.endGameText!.text;

    /// <summary>The number of the template the live level was copied from.</summary>
    public int LiveTemplate => Game.currentLevel!.Get<LevelMarker>()!.number;

    /// <summary>Builds the scene with <paramref name="templates"/> levels, the saved level given (none: the built-in first start), and runs until the first level is live.</summary>
    public static TestGame Start(TestWorld t, int templates = 3, int? savedLevel = null, bool run = true)
    {
        if (savedLevel is { } level)
            t.WritePlayerFile("{\"firstOpen\":true,\"isTutorialCompleted\":false,\"openCount\":1,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"2.5\",\"level\":" + level + "}");
        t.WriteBuiltIn(TestWorld.BuiltInRecord);
        var game = new TestGame(t);
        for (var i = 1; i <= templates; i++)
        {
            var template = new SceneObject("Level " + i);
            template.Add(new LevelMarker { number = i });
            game.Templates.Add(template);
        }
        t.World.Scenes.Register(1, "game", game.Build);
        t.World.LoadSceneNow(1);
        if (run) Assert.True(game.RunUntilLevel(), "the first level never loaded");
        return game;
    }

    public bool RunUntilLevel() => T.Host.Until(() => GameManager.Instance?.currentLevel is not null, 600);

    private void Build(SceneBuild b)
    {
        b.CreateRoot("DataManager").Add<DataManager>();

        var canvas = b.AddRoot(UiSetup.NewCanvas("Canvas"));
        var menu = canvas.Add(new MenuManager());

        var inGameObj = canvas.CreateNode("InGamePanel");
        inGameObj.Add<CanvasGroup>();
        var inGame = inGameObj.Add(new InGamePanel());
        inGame.inGameText = inGameObj.CreateNode("LevelText").Add<UiText>();

        var endObj = canvas.CreateNode("EndGamePanel");
        endObj.Add<CanvasGroup>();
        var end = endObj.Add(new EndGamePanel());
        end.endGameText = endObj.CreateNode("Result").Add<UiText>();
        end.nextButton = endObj.CreateNode("Next");
        end.nextButton.Add<UiButton>().onClick.AddBuildListener(end.OnNextButtonPressed);
        end.retryButton = endObj.CreateNode("Retry");
        end.retryButton.Add<UiButton>().onClick.AddBuildListener(end.OnRetryButtonPressed);

        menu.panels.Add(inGame);
        menu.panels.Add(end);
        menu.loadingScreen = canvas.CreateNode("Loading");
        menu.buttonSweep = canvas.CreateNode("Sweep");
        menu.buttonDone = canvas.CreateNode("Done");

        var gameObj = b.CreateRoot("GameManager");
        var game = gameObj.Add(new GameManager());
        game.levelList = new LevelList();
        game.levelList.all.AddRange(Templates);
    }
}
