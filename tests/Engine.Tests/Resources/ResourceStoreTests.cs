/*
 * Checks how ResourceStore finds, caches and reports JSON files below an assets folder and
 * templates built by registered functions. NewStore sets up the file tests with a temporary
 * folder, the JSON loader and a list that receives the reported errors; the template tests need no
 * files and use a bare store. Reference equality and a count of builds show whether a later load
 * got the cached object.
 */
using Engine.Core;
using Engine.Resources;

namespace Engine.Tests.Resources;

public class ResourceStoreTests
{
    public sealed class Settings
    {
        public string name = "";
        /// <summary>
        /// A value other than zero, so a test can tell a field that the JSON left out from one that
        /// was reset.
        /// </summary>
        public int interval = 30;
        public List<string> ids = new();
    }

    /// <summary>
    /// The random folder name keeps tests apart, and the subfolder is made here because
    /// File.WriteAllText does not create folders.
    /// </summary>
    private static (ResourceStore Store, List<string> Errors, string Folder) NewStore()
    {
        var folder = Path.Combine(Path.GetTempPath(), "resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Pevo"));
        var errors = new List<string>();
        var store = new ResourceStore { AssetsFolder = folder, ReportError = errors.Add };
        store.AddLoader(new JsonAssetLoader());
        return (store, errors, folder);
    }

    [Fact]
    public void Data_assets_load_from_json_files_by_path_and_are_cached()
    {
        var (store, errors, folder) = NewStore();
        // The JSON has no "interval" and one key that Settings lacks: the field keeps its 30, and
        // the extra key is passed over without an error.
        File.WriteAllText(Path.Combine(folder, "Pevo", "ConfigData.json"), "{\"name\":\"sugar\",\"ids\":[\"a\",\"b\"],\"unknown\":1}");
        var loaded = store.Load<Settings>("Pevo/ConfigData");
        Assert.NotNull(loaded);
        Assert.Equal("sugar", loaded!.name);
        Assert.Equal(30, loaded.interval);
        Assert.Equal(new[] { "a", "b" }, loaded.ids);
        Assert.Same(loaded, store.Load<Settings>("Pevo/ConfigData"));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_missing_path_yields_none_and_a_broken_file_is_reported()
    {
        var (store, errors, folder) = NewStore();
        Assert.Null(store.Load<Settings>("Pevo/Nothing"));
        // A path with no file is an ordinary answer and reports nothing, while the unreadable file
        // below gives null and one error that names its path.
        Assert.Empty(errors);

        File.WriteAllText(Path.Combine(folder, "Pevo", "Broken.json"), "{ not json");
        Assert.Null(store.Load<Settings>("Pevo/Broken"));
        Assert.Single(errors);
        Assert.Contains("Pevo/Broken", errors[0]);
    }

    [Fact]
    public void Templates_are_built_once_and_missing_ones_are_none()
    {
        var store = new ResourceStore();
        var builds = 0;
        store.RegisterTemplate("Pevo/GDPRCard", () => { builds++; return new SceneObject("card"); });
        // Both ways of loading share one cached object, so the build function runs once for the
        // two calls.
        Assert.Same(store.LoadTemplate("Pevo/GDPRCard"), store.Load<SceneObject>("Pevo/GDPRCard"));
        Assert.Equal(1, builds);
        Assert.Null(store.LoadTemplate("Pevo/PevoDebugger"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_prepared_beside_the_loop_is_the_one_loaded_and_one_whose_build_failed_is_built_again(bool firstBuildFails)
    {
        var errors = new List<string>();
        var store = new ResourceStore { ReportError = errors.Add };
        var builds = 0;
        store.RegisterTemplate("Pevo/PevoAdsCard", () =>
        {
            // The count is raised atomically because a prepared build may run on another thread.
            // Only the first build can throw, so a second one succeeds.
            if (Interlocked.Increment(ref builds) == 1 && firstBuildFails) throw new InvalidOperationException("no art");
            return new SceneObject("card");
        });

        // Asking twice must still lead to one build, and preparing a path with no template must
        // not report an error.
        store.PrepareTemplate("Pevo/PevoAdsCard");
        store.PrepareTemplate("Pevo/PevoAdsCard");
        store.PrepareTemplate("Pevo/Nothing");
        var card = store.LoadTemplate("Pevo/PevoAdsCard");

        Assert.Equal("card", card!.Name);
        Assert.Same(card, store.LoadTemplate("Pevo/PevoAdsCard"));
        // With a failing first build, the load builds again: two builds and one reported "no art".
        // Otherwise the prepared object is the one returned, after a single build.
        Assert.Equal(firstBuildFails ? 2 : 1, builds);
        if (firstBuildFails) Assert.Contains("no art", Assert.Single(errors));
        else Assert.Empty(errors);
        // built already: preparing again does nothing
        store.PrepareTemplate("Pevo/PevoAdsCard");
        Assert.Same(card, store.LoadTemplate("Pevo/PevoAdsCard"));
        Assert.Equal(firstBuildFails ? 2 : 1, builds);
    }
}
