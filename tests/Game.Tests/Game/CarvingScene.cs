using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Platform.Haptics;

namespace Game.Tests.Game;

/// <summary>
/// A game scene in small: the data, menu and game services, and a tiny level template that the
/// game manager copies in: four target pieces in a row, two outer pieces and one middle piece
/// over a thick table, three top-down orthographic cameras (96 pixels per unit, the screen's
/// centre over the origin), a needle, a bowl, a character and fire. Runs on the headless host
/// at 1/60 s until the level copy is live.
/// </summary>
public sealed class CarvingScene : IDisposable
{
    public const float PieceY = 0.5f;
    public const float PieceHeight = 0.2f;
    public const float PieceTop = PieceY + PieceHeight / 2f;
    public static readonly Vector2 ScreenSize = new(540, 960);
    public static readonly Vector3 NeedleRest = new(2.4f, 1f, -3.5f);
    public static readonly Colour Normal = new(0.8f, 0.6f, 0.3f, 1f);
    public static readonly Colour Highlight = new(1f, 0.95f, 0.7f, 1f);
    public static readonly Colour HighlightMiddle = new(0.9f, 0.1f, 0.2f, 1f);

    private readonly string folder;

    public CarvingScene(float winScore = 3.5f)
    {
        folder = Path.Combine(Path.GetTempPath(), "carving-tests-" + Guid.NewGuid().ToString("N"));
        var persistent = Path.Combine(folder, "persistent");
        var builtIn = Path.Combine(folder, "builtin");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(builtIn);
        File.WriteAllText(Path.Combine(builtIn, "playerData.json"),
            "{\"firstOpen\":false,\"isTutorialCompleted\":false,\"openCount\":0,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"\",\"level\":1}");
        World = new World { Folders = new DataFolders(persistent, builtIn) };
        Host = new HeadlessHost(World, 1f / 60f);
        Haptics = HapticsStandIn.Install(World);

        Template = BuildTemplate(winScore);
        World.CreateObject("DataManager").Add<DataManager>();
        var menuObject = World.CreateObject("Menu");
        menuObject.Add<MenuManager>();
        var menu = MenuManager.Instance!;
        menu.buttonSweep = menuObject.CreateChild("Sweep");
        menu.buttonDone = menuObject.CreateChild("Done");
        menu.buttonSweep.Active = false;
        menu.buttonDone.Active = false;
        var list = new LevelList();
        list.all.Add(Template);
        World.CreateObject("GameManager").Add(new GameManager { levelList = list });

        Assert.True(Host.Until(() => GameManager.Instance?.currentLevel is not null, 600), "the level never loaded");
        Level = Game.currentLevel!;
        LevelFrame = World.Frame;
        Manager = Level.Get<SugarManager>()!;
        Needle = Level.FindChild("Needle")!.Get<Drag>()!;
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Template { get; }

    /// <summary>The live copy of the template.</summary>
    public SceneObject Level { get; }

    /// <summary>The frame in which the copy was made; its components have their first frame on the next.</summary>
    public long LevelFrame { get; }

    public SugarManager Manager { get; }

    public Drag Needle { get; }

    public GameManager Game => GameManager.Instance!;

    public DataManager Data => DataManager.Instance!;

    public MenuManager Menu => MenuManager.Instance!;

    public List<SceneObject> Targets => Manager.targetSugar;

    public List<SceneObject> Outers => Manager.outherSugar;

    public List<SceneObject> Middles => Manager.middleSugar;

    public IEnumerable<SceneObject> AllPieces => Targets.Concat(Outers).Concat(Middles);

    public HapticsStandIn Haptics { get; }

    public int Pulses => Haptics.PulseCount;

    /// <summary>Frames run since the level copy's first frame (1 on that frame).</summary>
    public long LevelFrames => World.Frame - LevelFrame;

    public static Colour ColourOf(SceneObject piece) => piece.Get<MeshView>()!.Material.Colour;

    public static PhysicsBody BodyOf(SceneObject piece) => piece.Get<PhysicsBody>()!;

    public static Sugar SugarOf(SceneObject piece) => piece.Get<Sugar>()!;

    /// <summary>Where the finger must be for the needle to aim at <paramref name="target"/> through the running camera.</summary>
    public Vector2 PointerAiming(Vector3 target)
    {
        var camera = Camera.Main(World)!;
        var screen = camera.ProjectToScreen(target, ScreenSize);
        return new Vector2(screen.X, screen.Y - Drag.AimAbove);
    }

    public Vector2 PointerAiming(SceneObject piece) => PointerAiming(piece.Placement.Position + new Vector3(0, PieceHeight / 2f, 0));

    /// <summary>Runs until the given number of frames of the level have passed.</summary>
    public void RunToLevelFrame(long frame)
    {
        while (LevelFrames < frame) Host.Frame();
    }

    public void Press(Vector2 at)
    {
        Host.PressPointer(at.X, at.Y);
        Host.Frame();
    }

    public void Release(Vector2 at)
    {
        Host.ReleasePointer(at.X, at.Y);
        Host.Frame();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Waits out the opening, taps, and runs until the needle may work; returns the frame of the tap.</summary>
    public long StartCarving()
    {
        RunToLevelFrame(125);
        Press(new Vector2(270, 100));
        var tap = World.Frame;
        Release(new Vector2(270, 100));
        Assert.True(Host.Until(() => Manager.start, 400), "the game never started");
        return tap;
    }

    /// <summary>Makes a piece fall as the needle would: its body is no longer kinematic.</summary>
    public static void Knock(SceneObject piece) => BodyOf(piece).SetKinematicNow(false);

    private static SceneObject BuildTemplate(float winScore)
    {
        var root = new SceneObject("Level");
        var manager = root.Add(new SugarManager
        {
            color = Normal,
            colorTarget = Highlight,
            colorTargetMiddle = HighlightMiddle,
            winScore = winScore,
        });

        var table = root.CreateChild("Table");
        table.Add(new BoxCollider { size = new Vector3(30, 2, 30), centre = new Vector3(0, -1, 0) });

        var disc = root.CreateChild("Disc");
        void Piece(List<SceneObject> list, float x, float z)
        {
            var piece = disc.CreateChild($"piece {x} {z}");
            piece.Tag = "sugar";
            piece.Placement.LocalPosition = new Vector3(x, PieceY, z);
            piece.Add(new MeshView { Mesh = Mesh.Box(0.8f, PieceHeight, 0.8f), Material = new Material(Normal) });
            piece.Add(new BoxCollider { size = new Vector3(0.8f, PieceHeight, 0.8f) });
            piece.Add(new PhysicsBody { isKinematic = true, mass = 1f });
            piece.Add(new Sugar());
            list.Add(piece);
        }
        foreach (var x in new[] { -1.5f, -0.5f, 0.5f, 1.5f }) Piece(manager.targetSugar, x, 1f);
        Piece(manager.outherSugar, -1f, -0.5f);
        Piece(manager.outherSugar, 1f, -0.5f);
        Piece(manager.middleSugar, 0f, -2f);

        var needle = root.CreateChild("Needle");
        needle.Placement.LocalPosition = NeedleRest;
        needle.CreateChild("body");
        var work = AnimationClip.Create("work").Position("body", (0f, Vector3.Zero), (0.1f, new Vector3(0, 0.1f, 0))).Looping().Build();
        var anim = needle.Add(new ClipPlayer { clip = work });
        needle.Add(new Drag { sugarManager = manager, anim = anim });

        var bowl = root.CreateChild("Bowl");
        manager.bowlupAnim = bowl.Add(new ClipPlayer
        {
            clip = AnimationClip.Create("bowlUp").Position("", (0f, Vector3.Zero), (0.5f, new Vector3(0, 5, 0))).Build(),
        });

        var character = root.CreateChild("Character");
        character.CreateChild("figure");
        var idle = AnimationClip.Create("idle").Position("figure", (0f, Vector3.Zero)).Build();
        var cheer = AnimationClip.Create("cheer").Position("figure", (0f, Vector3.Zero), (0.3f, new Vector3(0, 1, 0))).Looping().Build();
        manager.characterAnimator = character.Add(new Animator
        {
            machine = new StateMachineBuilder().State("idle", idle).State("cheer", cheer).OnTrigger(StateMachineBuilder.AnyState, "win", "cheer").Build(),
        });

        manager.fire = root.CreateChild("Fire").Add(new ParticleEmitter { playOnEnable = false });

        SceneObject Camera(string name, bool active)
        {
            var cam = root.CreateChild(name);
            cam.Tag = Engine.Rendering.Camera.MainTag;
            cam.Placement.LocalPosition = new Vector3(0, 10, 0);
            cam.Placement.LocalEulerAngles = new Vector3(90, 0, 0);
            cam.Add(new Camera { Orthographic = true, OrthographicSize = 5 });
            cam.Active = active;
            return cam;
        }
        manager.cam1 = Camera("cam1", false);
        manager.cam2 = Camera("cam2", false);
        manager.camUp = Camera("camUp", true);
        return root;
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
