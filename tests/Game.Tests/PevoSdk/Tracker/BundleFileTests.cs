/*
 * Damages the tracker's event bundle file in known ways and checks which records survive and what
 * is reported. A save writes its record over the closing text and then closes the list again, so a
 * kill leaves a cut tail, or new bytes with the rest of the old ones behind them. Some tests
 * prepare the file and start a whole tracker through TrackerRig; others hand the bytes to a bare
 * BundleStore through Reopened, which adds no AppStart record of its own.
 */
using Engine.Json;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>The bundle file under damage: torn saves, files that do not parse, files that went missing.</summary>
public sealed class BundleFileTests
{
    /// <summary>
    /// The values hold a non-ASCII character and a quote that JSON has to escape, so a search for
    /// record ends that mixed up characters and bytes, or took the inner quote for the end of a
    /// string, would lose records here.
    /// </summary>
    [Fact]
    public void A_save_cut_off_at_any_byte_loses_none_of_the_records_saved_before_it()
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        for (var i = 0; i < 5; i++) EventTracker.LogEvent("saved_" + i, "ü\"" + i);
        var before = File.ReadAllBytes(rig.EventPath);
        EventTracker.LogEvent("torn", "x");
        var after = File.ReadAllBytes(rig.EventPath);
        // The closing text is 18 ASCII characters, so its length in characters is also its length
        // in bytes. The new save begins to overwrite at start; before it the two files must agree
        // byte for byte.
        var start = before.Length - "],\"TimeOfSend\":\"\"}".Length;
        Assert.Equal(before[..start], after[..start]);

        var saved = new[] { "AppStart", "saved_0", "saved_1", "saved_2", "saved_3", "saved_4" };
        // a kill mid-write leaves the new bytes up to some point over the old ones
        for (var cut = start; cut <= after.Length; cut++)
        {
            // With cut at start this is the old file unchanged, past the old file's end it is the
            // new file cut short, and at after.Length it is the complete new save. In between, the
            // old closing text shows through behind the new bytes.
            var torn = after[..cut].Concat(before.Length > cut ? before[cut..] : []).ToArray();
            var names = Reopened(rig.Folder, "torn-" + cut, torn, out var text);
            Assert.Equal(saved, names.Take(6));
            // the record being written is kept only once it is whole
            Assert.True(names.Count == 6 || (names.Count == 7 && names[6] == "torn"), $"cut at {cut} of {after.Length}: {string.Join(",", names)}");
            // what was read back is a sound file again
            Assert.NotNull(JsonForm.FromJson<EventBundleDto>(text));
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(2)]
    public void A_save_cut_at_a_page_boundary_of_a_large_bundle_keeps_every_complete_record(int pages)
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        // For two pages the boundary is 8192 bytes. The loop below stops at 7892 bytes or more,
        // still short of 8192 as long as one record adds under 300 bytes, and the 600 characters
        // of the next save then surely cross it.
        var boundary = pages * 4096;
        var n = 0;
        // saves until the next one would cross the page boundary, as the kill harness's revenue bundle did
        while (new FileInfo(rig.EventPath).Length < boundary - 300) EventTracker.LogEvent("saved_" + n++, "v");
        var before = File.ReadAllBytes(rig.EventPath);
        EventTracker.LogEvent("crossing", new string('x', 600));
        var after = File.ReadAllBytes(rig.EventPath);
        Assert.True(before.Length < boundary && after.Length > boundary);

        // Only the bytes up to the boundary are handed over, so the crossing record is incomplete
        // and has to vanish, while the n records before it stay.
        var names = Reopened(rig.Folder, "page", after[..boundary], out var text);

        Assert.Equal(["AppStart", .. Enumerable.Range(0, n).Select(i => "saved_" + i)], names);
        Assert.NotNull(JsonForm.FromJson<EventBundleDto>(text));
        Assert.StartsWith(System.Text.Encoding.UTF8.GetString(before[..^"],\"TimeOfSend\":\"\"}".Length]), text, StringComparison.Ordinal);
    }

    /// <summary>The names in a bundle file of these bytes once a tracker's store has taken it over, and the file's text then.</summary>
    internal static List<string> Reopened(string root, string name, byte[] bytes, out string text)
    {
        var folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE), bytes);
        var store = new BundleStore<EventBundleDto, AWSEventDto>(EventTracker.EVENTBUNDLE_FILE, "GameEventList", b => b.GameEventList, (b, l) => b.GameEventList = l, r => r.EventTime);
        store.Open(folder);
        store.Load();
        text = File.ReadAllText(Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE));
        return (JsonForm.FromJson<EventBundleDto>(text)?.GameEventList ?? []).Select(e => e.GameEventName).ToList();
    }

    /// <summary>
    /// A record counts as complete only when a comma or the closing bracket follows it: with no
    /// closing text b is dropped although its own JSON is whole, while the bracket in the next row
    /// is enough to keep it.
    /// </summary>
    public static TheoryData<string, string, string[]> TornEnds => new()
    {
        { "cut in the middle of a record", Bundle("a", "b") + "," + Record("c")[..40], ["a", "b"] },
        { "cut after a record", Bundle("a", "b") + ",", ["a", "b"] },
        { "no closing text", Bundle("a", "b"), ["a"] },
        { "cut in the closing text", Bundle("a", "b") + "],\"TimeOf", ["a", "b"] },
        { "the old closing text's last bytes after a cut", Bundle("a") + ",{\"AppVer" + "eOfSend\":\"\"}", ["a"] },
        { "cut before the first record", "{\"GameEventList\":[{\"AppVer", [] },
    };

    [Theory]
    [MemberData(nameof(TornEnds))]
    public void A_file_whose_last_save_was_cut_off_keeps_its_complete_records_in_place_without_a_copy(string what, string text, string[] kept)
    {
        using var rig = new TrackerRig();
        File.WriteAllText(rig.EventPath, text);
        rig.World.Network.Offline = true;
        rig.Initialize();
        EventTracker.LogEvent("next", "");
        rig.Settle();

        Assert.Equal([.. kept, "AppStart", "next"], rig.EventNames);
        Assert.Empty(Directory.GetFiles(rig.Folder, "EventBundle.txt.unreadable-*"));
        // the complete records did not move: the file starts as it did
        var prefix = kept.Length == 0 ? "{\"GameEventList\":[" : Bundle(kept);
        Assert.StartsWith(prefix, rig.EventText, StringComparison.Ordinal);
        var error = Assert.Single(rig.Errors);
        Assert.True(error == $"Event tracker: EventBundle.txt ended in a save that was cut off; its {kept.Length} complete records are kept where they were.", what + ": " + error);
    }

    /// <summary>
    /// These texts are not just a bundle with a cut tail, so the file is set aside under another
    /// name. Records that still read as whole are carried into the fresh bundle: in the last row a
    /// is kept although the list stands after TimeOfSend, and the record whose name is the number 5
    /// is not.
    /// </summary>
    public static TheoryData<string, string, string[]> DamagedTexts => new()
    {
        { "garbage after the bundle", Bundle("a") + "],\"TimeOfSend\":\"\"}xyz", ["a"] },
        { "not json at all", "this is not a bundle", [] },
        { "an empty file", "", [] },
        { "null", "null", [] },
        { "a record of the wrong shape in a file of another form", "{\"TimeOfSend\":\"\",\"GameEventList\":[" + Record("a") + ",{\"GameEventName\":5}]}", ["a"] },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_file_that_does_not_parse_is_set_aside_and_its_complete_records_are_kept(string what, string text, string[] kept)
    {
        using var rig = new TrackerRig();
        File.WriteAllText(rig.EventPath, text);
        // no upload in flight, so the new records go straight to the file
        rig.World.Network.Offline = true;
        rig.Initialize();
        EventTracker.LogEvent("next", "");
        rig.Settle();

        Assert.Equal([.. kept, "AppStart", "next"], rig.EventNames);
        var aside = Assert.Single(Directory.GetFiles(rig.Folder, "EventBundle.txt.unreadable-*"));
        // a file that ended as the tracker writes it took saves in place until it was read
        const string closing = "],\"TimeOfSend\":\"\"}";
        Assert.StartsWith(text.EndsWith(closing, StringComparison.Ordinal) ? text[..^closing.Length] : text, File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.True(rig.Errors.Count == 1, string.Join("\n", rig.Errors));
        var error = Assert.Single(rig.Errors);
        Assert.True(error.StartsWith("Event tracker: EventBundle.txt does not parse (", StringComparison.Ordinal)
            && error.EndsWith(" complete records kept, a fresh bundle begins.", StringComparison.Ordinal), what + ": " + error);
    }

    [Fact]
    public void A_fifo_in_place_of_a_bundle_is_refused_and_not_waited_on()
    {
        using var rig = new TrackerRig();
        File.Delete(rig.EventPath);
        // Opening a FIFO for reading blocks until something opens it for writing, so a tracker
        // that simply read the path would hang here. WaitForExit makes sure the pipe exists before
        // the tracker starts.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", rig.EventPath)) mkfifo.WaitForExit();
        rig.World.Network.Offline = true;

        TempFolder.Bounded(() =>
        {
            rig.Initialize();
            EventTracker.LogEvent("next", "");
            return true;
        });

        Assert.Contains(rig.Errors, e => e == "Event tracker: EventBundle.txt could not be read (it is a FIFO, socket or device, not a regular file).");
        // left for a person to look at, as an unreadable player file is; the revenue bundle works on
        Assert.True(Engine.Storage.FileEntry.IsPipe(rig.EventPath));
        EventTracker.LogRevenueEvent("Net", "banner", "0.1");
        Assert.Equal("Net", Assert.Single(rig.Revenue).NetworkName);
    }

    [Fact]
    public void Memory_records_meant_for_a_file_that_went_missing_during_an_upload_make_a_new_file()
    {
        using var server = LoopbackServer.Answering(503, "Busy", "");
        using var rig = new TrackerRig(server.Url(""));
        rig.Initialize();
        Assert.True(rig.NextCheck());
        // The 503 makes the upload fail, but the records it carried were in the deleted files and
        // are not brought back: each new file holds only what was logged during the upload.
        File.Delete(rig.EventPath);
        File.Delete(rig.RevenuePath);
        EventTracker.LogEvent("during", "");
        EventTracker.LogRevenueEvent("Net", "banner", "0.1");
        rig.FinishUpload();

        Assert.Equal(["during"], rig.EventNames);
        Assert.Equal("Net", Assert.Single(rig.Revenue).NetworkName);
    }

    [Fact]
    public void A_file_changed_or_deleted_behind_the_trackers_back_is_read_again_and_takes_the_next_saves()
    {
        using var rig = new TrackerRig();
        rig.Initialize();
        EventTracker.LogEvent("a", "");
        // The outside text replaces AppStart and a, so the next save has to notice the change and
        // add b after what is there now, instead of writing at an offset that was right before.
        File.WriteAllText(rig.EventPath, "{\"GameEventList\":[" + Record("outside") + "],\"TimeOfSend\":\"\"}");
        EventTracker.LogEvent("b", "");
        rig.Settle();
        Assert.Equal(["outside", "b"], rig.EventNames);

        File.Delete(rig.EventPath);
        EventTracker.LogEvent("c", "");
        rig.Settle();
        Assert.Equal(["c"], rig.EventNames);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Leftover_temporary_files_of_a_killed_run_are_removed_at_the_start()
    {
        using var rig = new TrackerRig();
        var leftover = Path.Combine(rig.Folder, ".EventBundle.txt." + Guid.NewGuid().ToString("N") + ".tmp");
        // Same ending but another file's name: the clean-up may only take temporary files that
        // belong to the bundle.
        var other = Path.Combine(rig.Folder, ".playerData.json.0123.tmp");
        File.WriteAllText(leftover, "{\"GameEventList\":[");
        File.WriteAllText(other, "{}");
        rig.Initialize();
        rig.Settle();
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(other));
    }

    private static string Record(string name) => JsonForm.ToJson(new AWSEventDto { GameEventName = name, EventTime = "2024-03-05 01:07:09" });

    /// <summary>
    /// Stops after the last record, without the closing bracket, so that a case can add a cut,
    /// garbage or a proper end.
    /// </summary>
    private static string Bundle(params string[] names) => "{\"GameEventList\":[" + string.Join(",", names.Select(Record));
}
