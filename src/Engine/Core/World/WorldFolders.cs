using Engine.Device;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Core;

/// <summary>
/// A world's data folders and what lives in them, each made on first use: the folders (a fresh
/// temporary persistent folder until a run sets them, so a test world never touches a player's
/// files), the preferences file and the app's facts, both in the persistent folder. Setting the
/// folders forgets the two made from the earlier ones.
/// </summary>
internal sealed class WorldFolders(EngineConsole console)
{
    private DataFolders? folders;
    private PreferencesStore? preferences;
    private AppFacts? app;

    public DataFolders Folders
    {
        get => folders ??= new DataFolders(
            Path.Combine(Path.GetTempPath(), "sugarcarve-world", Guid.NewGuid().ToString("N")),
            Path.Combine(AppContext.BaseDirectory, "Data"));
        set
        {
            folders = value;
            preferences = null;
            app = null;
        }
    }

    public PreferencesStore Preferences
    {
        get => preferences ??= new PreferencesStore(Path.Combine(Folders.PersistentFolder, "preferences.json"), console.Error);
        set => preferences = value;
    }

    /// <summary>Waits for preferences still being written beside the loop (the world does before it goes away).</summary>
    public void FlushPreferences() => preferences?.Flush();

    public AppFacts App
    {
        get => app ??= new AppFacts("Sugar Carve", "1.0", "com.pevo.sugarcarve", Folders.PersistentFolder, console.Error);
        set => app = value;
    }
}
