/*
 * Checks that PreferencesStore keeps integers and strings in memory, writes them to one JSON file
 * on request and reads them back in a new instance. Most tests save with one store and open a
 * second on the same path, since only that shows what reached the disk. Files that cannot be read
 * must be moved aside with their content intact, and problems go to the error callback while the
 * store stays usable. SaveBeside writes outside the frame, and Flush waits for such writes before
 * the file or the errors are checked.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class PreferencesStoreTests
{
    [Fact]
    public void Saved_values_are_there_for_the_next_instance()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = new PreferencesStore(path);

        store.SetInt("ambrel_consent", 1);
        store.SetInt("Pevo_TotalLevelsCompleted", -2_000_000_000);
        // Letters outside ASCII, quotes and a line break need encoding or escaping in JSON, so
        // they show that a string survives the round trip.
        store.SetString("name", "Çağrı \"quoted\"\n");
        Assert.True(store.Save());

        var reloaded = new PreferencesStore(path);
        Assert.Equal(1, reloaded.GetInt("ambrel_consent"));
        Assert.Equal(-2_000_000_000, reloaded.GetInt("Pevo_TotalLevelsCompleted"));
        Assert.Equal("Çağrı \"quoted\"\n", reloaded.GetString("name"));
        // The save must leave only the file itself, with no helper file beside it.
        Assert.Equal(["prefs.json"], folder.Names());
    }

    [Fact]
    public void Changes_stay_in_memory_until_save()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = new PreferencesStore(path);

        store.SetInt("native_answered", 1);

        Assert.Equal(1, store.GetInt("native_answered"));
        Assert.False(File.Exists(path));
        // A second store knows only what is on disk, so it shows that the value has not been
        // written.
        Assert.False(new PreferencesStore(path).HasKey("native_answered"));
    }

    [Fact]
    public void Keys_are_typed_deleted_and_defaulted()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.File("prefs.json"));
        store.SetInt("n", 5);
        store.SetString("s", "text");

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.Equal("", store.GetString("missing"));
        // a key of the other kind answers the default
        Assert.Equal(3, store.GetInt("s", 3));
        Assert.Equal("d", store.GetString("n", "d"));

        // A key holds one value of one kind: setting a string replaces the 5, and GetInt then
        // falls back to its default of 0.
        store.SetString("n", "now text");
        Assert.Equal("now text", store.GetString("n"));
        Assert.Equal(0, store.GetInt("n"));

        store.DeleteKey("s");
        Assert.False(store.HasKey("s"));
        Assert.True(store.HasKey("n"));
        store.DeleteAll();
        Assert.False(store.HasKey("n"));
    }

    [Fact]
    public void Delete_all_then_save_empties_the_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = new PreferencesStore(path);
        store.SetInt("a", 1);
        // The key has to be in the file first, or the last check would pass even if the second
        // save wrote nothing.
        store.Save();

        store.DeleteAll();
        store.Save();

        Assert.False(new PreferencesStore(path).HasKey("a"));
    }

    /// <summary>
    /// The cases are an unclosed object, an empty file, an array at the top, a fraction, a boolean
    /// and a second object after the first. Some are valid JSON, but not one object of integers and
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":true}")]
    [InlineData("{\"a\":1}{\"b\":2}")]
    public void A_file_that_does_not_parse_is_set_aside_and_reported(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        File.WriteAllText(path, content);
        var errors = new List<string>();

        // The file is read during construction, so the error is already in the list and the file
        // already moved when the checks begin.
        var store = new PreferencesStore(path, errors.Add);

        Assert.False(store.HasKey("a"));
        var line = Assert.Single(errors);
        Assert.Contains(path, line);
        // Only the start of the new name is fixed, so the kept file is found by its prefix.
        var aside = Assert.Single(folder.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
        Assert.False(File.Exists(path));

        // the store works on from empty, and saving does not touch the kept file
        store.SetInt("b", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferencesStore(path).GetInt("b"));
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));
    }

    /// <summary>
    /// Both have the outline of a JSON object but are not valid UTF-8: the first has two bytes in
    /// its key that UTF-8 never uses, the second a lead byte with a quote where its continuation
    /// should be.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}' })]
    public void A_file_that_is_not_utf8_is_set_aside_like_any_file_that_does_not_parse(byte[] content)
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        File.WriteAllBytes(path, content);
        var errors = new List<string>();

        var store = new PreferencesStore(path, errors.Add);

        var line = Assert.Single(errors);
        Assert.Contains("does not parse", line);
        var aside = Assert.Single(folder.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        // Compared as bytes, because reading the file as text would replace the invalid ones and
        // hide a change.
        Assert.Equal(content, File.ReadAllBytes(folder.File(aside)));
        store.SetInt("ambrel_consent", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(path).GetInt("ambrel_consent"));
    }

    [Fact]
    public void A_fifo_in_place_of_the_file_is_not_waited_on_but_set_aside()
    {
        using var folder = new TempFolder();
        // Opening a FIFO for reading normally waits for a writer, and none comes here, so a plain
        // open would hang the constructor.
        var path = folder.Fifo("prefs.json");
        var errors = new List<string>();

        var store = TempFolder.Bounded(() => new PreferencesStore(path, errors.Add));

        Assert.Contains("cannot be read (it is a FIFO, socket or device, not a regular file)", Assert.Single(errors));
        Assert.False(File.Exists(path));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        // The FIFO has been moved out of the way, so the save can put an ordinary file at the same
        // path.
        Assert.True(FileEntry.IsRegularFile(path));
    }

    [Fact]
    public void A_failed_save_is_reported_and_keeps_the_values()
    {
        using var folder = new TempFolder();
        // A plain file stands where the preferences need a folder, so nothing can be created below
        // it and the save has to fail.
        File.WriteAllText(folder.File("not-a-folder"), "x");
        var errors = new List<string>();
        var store = new PreferencesStore(Path.Combine(folder.File("not-a-folder"), "prefs.json"), errors.Add);
        store.SetInt("a", 1);

        Assert.False(store.Save());

        // One error in total also shows that opening the store on a path with no file reported
        // nothing.
        Assert.Single(errors);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public async Task Saves_beside_the_loop_keep_the_keys_of_their_moment_and_land_in_order_before_a_save_in_the_frame()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = new PreferencesStore(path);

        store.SetInt("consent", 1);
        // The keys are taken at the moment of this call, so the changes below stay in memory and
        // the file gets consent 1 without "later".
        var first = store.SaveBeside();
        // a change after the call is not in that write
        store.SetInt("consent", 2);
        store.SetString("later", "x");
        // The time limit makes a stuck write fail the test instead of hanging it.
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, new PreferencesStore(path).GetInt("consent"));
        Assert.False(new PreferencesStore(path).HasKey("later"));

        // many writes beside the loop, then one in the frame: the last asked for is what stays
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("count", i);
            // The tasks are not awaited, so writes of 0 to 19 may still be pending when Save runs.
            // If one of them landed after it, the file would end with a count below 99.
            _ = store.SaveBeside();
        }
        store.SetInt("count", 99);
        Assert.True(store.Save());
        // Waits for the pending writes, so a late one would have done its damage before the file
        // is read.
        store.Flush();
        Assert.Equal(99, new PreferencesStore(path).GetInt("count"));
        Assert.Equal(["prefs.json"], folder.Names());
    }

    [Fact]
    public void A_failed_save_beside_the_loop_is_reported_once_and_keeps_the_values()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("not-a-folder"), "x");
        var errors = new List<string>();
        var store = new PreferencesStore(Path.Combine(folder.File("not-a-folder"), "prefs.json"), errors.Add);
        store.SetInt("a", 1);

        var write = store.SaveBeside();
        store.Flush();

        // The task completes normally even though the write failed: the failure goes to the error
        // callback, so a caller may drop the task and still have it reported.
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Single(errors);
        Assert.Equal(1, store.GetInt("a"));
    }
}
