using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Tests.Framework;

/// <summary>
/// A world on the headless host (1/60 s steps) with its own persistent and built-in data
/// folders under the temp folder, app version "2.5". Disposing it destroys every object, so the
/// static service registrations of the next test start afresh.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string AppVersion = "2.5";

    /// <summary>A built-in record that is recognisably not the default one.</summary>
    public const string BuiltInRecord =
        "{\"firstOpen\":false,\"isTutorialCompleted\":false,\"openCount\":3,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"\",\"level\":1}";

    public TestWorld(string? persistentFolder = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "framework-tests-" + Guid.NewGuid().ToString("N"));
        Persistent = persistentFolder ?? Path.Combine(Root, "persistent");
        BuiltIn = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(BuiltIn);
        World = new World();
        World.Folders = new DataFolders(Persistent, BuiltIn);
        World.App = new AppFacts("Sugar Carve", AppVersion, "com.pevo.sugarcarve", Persistent);
        Host = new HeadlessHost(World, 1f / 60f);
    }

    public string Root { get; }

    public string Persistent { get; }

    public string BuiltIn { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public string PlayerFile => Path.Combine(Persistent, "playerData.json");

    public string ReadPlayerFile() => File.ReadAllText(PlayerFile);

    public void WriteBuiltIn(string text) => File.WriteAllText(Path.Combine(BuiltIn, "playerData.json"), text);

    public void WritePlayerFile(string text) => File.WriteAllText(PlayerFile, text);

    /// <summary>Serves the built-in folder as a URL instead of a path.</summary>
    public void UseBuiltInUrl(string url) => World.Folders.BuiltInFolder = url;

    public List<string> Lines => World.Console.Texts.ToList();

    public List<string> Errors => World.Console.Lines.Where(l => l.Level == Engine.Diagnostics.LogLevel.Error).Select(l => l.Text).ToList();

    public DataManager AddDataManager(string name = "DataManager") => World.CreateObject(name).Add<DataManager>();

    /// <summary>Runs a sequence on a component to its end; false if it did not end within the frames.</summary>
    public bool RunToEnd(Component on, IEnumerator<Engine.Sequences.Wait> steps, int maxFrames = 600)
    {
        var sequence = on.StartSequence(steps);
        return Host.Until(() => sequence.IsDone, maxFrames);
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
