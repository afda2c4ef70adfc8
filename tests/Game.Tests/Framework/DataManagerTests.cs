/*
 * Tests how DataManager finds, repairs and saves the player record, using real files in a
 * TestWorld and, for web reads, a loopback server. A test prepares the built-in copy, the player
 * file or both, adds the manager, and then runs its start-up through StartUp. Loading and start-up
 * are separate stages: the first settles which record is used, the second counts the open and
 * writes the app version. Results are judged by the exact text of the saved file and by the lines
 * logged on the way. The later tests cover failures: bad answers, records that do not parse and
 * files that cannot be read.
 */
namespace Game.Tests.Framework;

public sealed class DataManagerTests
{
    /// <summary>
    /// Compared with whole console lines, so it must match the logged text exactly, dots included.
    /// </summary>
    private const string Waiting = "Waiting....! Data Manager is loading";

    /// <summary>
    /// Builds the exact text expected on disk, so comparing it with the file also checks member
    /// order and the lack of spaces. The tutorial, mute and rating flags are fixed at false and the
    /// stars at empty; a test that changes those needs its own literal.
    /// </summary>
    private static string Record(bool firstOpen, int openCount, string version, int level, bool vibrateOn = true) =>
        "{\"firstOpen\":" + (firstOpen ? "true" : "false") + ",\"isTutorialCompleted\":false,\"openCount\":" + openCount +
        ",\"muteSFX\":false,\"vibrateOn\":" + (vibrateOn ? "true" : "false") + ",\"isRateUs\":false,\"version\":\"" + version +
        "\",\"level\":" + level + ",\"bestStars\":[]}";

    /// <summary>
    /// Runs WaitInit to its end and fails if it does not get there. Adding the manager alone leaves
    /// the open count and version as they were loaded.
    /// </summary>
    private static void StartUp(TestWorld t, DataManager data) => Assert.True(t.RunToEnd(data, data.WaitInit(null)));

    [Fact]
    public void First_start_copies_the_built_in_record_and_the_start_up_records_a_new_user()
    {
        using var t = new TestWorld();
        t.WriteBuiltIn(TestWorld.BuiltInRecord);

        var data = t.AddDataManager();
        Assert.True(data.GetIsDone());
        // Before the start-up the player file is an unchanged copy of the built-in record. The
        // start-up then raises the open count by one, to 4, and fills in firstOpen and the
        // version.
        Assert.Equal(TestWorld.BuiltInRecord, t.ReadPlayerFile());
        Assert.Equal(t.Persistent + "/playerData.json", data.filePath);

        StartUp(t, data);

        Assert.Equal(new[] { "File is not Exist", "New User" }, t.Lines);
        Assert.Equal(Record(firstOpen: true, openCount: 4, TestWorld.AppVersion, level: 1), t.ReadPlayerFile());
        Assert.Equal(TestWorld.AppVersion, data.GetVersion());
    }

    [Fact]
    public void Every_later_start_finds_the_file_and_counts_one_more_open()
    {
        // One folder for all three rounds, so that the player file outlives each TestWorld and the
        // next round finds it.
        var shared = Path.Combine(Path.GetTempPath(), "framework-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var start = 1; start <= 3; start++)
            {
                // one world at a time: the services are registered across worlds
                using var t = new TestWorld(shared);
                // The built-in copy is there in every round, yet rounds 2 and 3 must reach 5 and 6
                // opens. Falling back to the copy would give 4 again.
                t.WriteBuiltIn(TestWorld.BuiltInRecord);
                var data = t.AddDataManager();
                StartUp(t, data);

                Assert.Equal(start == 1 ? new[] { "File is not Exist", "New User" } : new[] { "File Exists", "Returning User" }, t.Lines);
                Assert.Equal(3 + start, data.GetOpenCount());
                Assert.Equal(Record(true, 3 + start, TestWorld.AppVersion, 1), t.ReadPlayerFile());
            }
        }
        finally
        {
            Directory.Delete(shared, recursive: true);
        }
    }

    [Fact]
    public void The_start_up_takes_at_least_three_tenths_and_writes_the_record_in_member_order_without_spaces()
    {
        using var t = new TestWorld();
        // Several members are missing here and must come out with default values, while vibrateOn
        // false is kept. The open count goes from 0 to 1.
        t.WriteBuiltIn("{\"firstOpen\":false,\"openCount\":0,\"vibrateOn\":false,\"level\":1}");
        var data = t.AddDataManager();
        var start = t.World.Clock.Time;

        StartUp(t, data);

        // The small tolerance absorbs rounding in the clock, which is a sum of frame times.
        Assert.True(t.World.Clock.Time - start >= 0.3 - 1e-6);
        Assert.Equal(Record(true, 1, TestWorld.AppVersion, 1, vibrateOn: false), t.ReadPlayerFile());
    }

    [Fact]
    public void A_setter_has_its_change_on_disk_before_it_returns()
    {
        using var t = new TestWorld();
        t.WriteBuiltIn(TestWorld.BuiltInRecord);
        var data = t.AddDataManager();
        StartUp(t, data);

        data.SetLevel(5);
        // No frame runs between the setter and this read, so the write has to happen inside the
        // call.
        Assert.Contains("\"level\":5,", t.ReadPlayerFile());

        data.SetMuteSFX(true);
        data.SetRateUs();
        data.SetVibrateOn(false);
        data.SetTutorialComplete(true);
        // Written out because Record cannot express these flags. The "2.5" is the version recorded
        // by the start-up, so it has to change together with TestWorld.AppVersion.
        Assert.Equal(
            "{\"firstOpen\":true,\"isTutorialCompleted\":true,\"openCount\":4,\"muteSFX\":true,\"vibrateOn\":false,\"isRateUs\":true,\"version\":\"2.5\",\"level\":5,\"bestStars\":[]}",
            t.ReadPlayerFile());
        Assert.Equal(5, data.GetLevel());
        Assert.True(data.GetMuteSFX() && data.GetRateUs() && !data.GetVibrateOn() && data.GetFirstOpen());
    }

    [Fact]
    public void A_record_from_before_the_gallery_reads_as_before_and_keeps_each_shapes_best_stars_from_then_on()
    {
        using var t = new TestWorld();
        t.WriteBuiltIn(TestWorld.BuiltInRecord);
        // A player file without the bestStars member. It must load with its values intact, the
        // open count going from 7 to 8, and report 0 stars for a shape.
        File.WriteAllText(Path.Combine(t.Persistent, "playerData.json"),
            "{\"firstOpen\":true,\"isTutorialCompleted\":false,\"openCount\":7,\"muteSFX\":true,\"vibrateOn\":false,\"isRateUs\":false,\"version\":\"2.5\",\"level\":12}");
        var data = t.AddDataManager();
        StartUp(t, data);
        Assert.Equal((12, 8, true, false), (data.GetLevel(), data.GetOpenCount(), data.GetMuteSFX(), data.GetVibrateOn()));
        Assert.Equal(0, data.GetBestStars(0));

        // The 1 that follows must not replace this 2, since the best result is kept. Setting index
        // 2 in an empty list also fills the places before it with 0, and the negative index is
        // ignored, which gives [3,0,2].
        data.SetBestStars(2, 2);
        data.SetBestStars(2, 1);
        data.SetBestStars(0, 3);
        data.SetBestStars(-1, 3);

        // Index 40 lies past the end of the list and reads as 0; the file checked next shows that
        // asking did not lengthen the list.
        Assert.Equal((3, 0, 2, 0), (data.GetBestStars(0), data.GetBestStars(1), data.GetBestStars(2), data.GetBestStars(40)));
        Assert.EndsWith("\"level\":12,\"bestStars\":[3,0,2]}", t.ReadPlayerFile());
    }

    [Fact]
    public void A_file_name_set_in_the_scene_names_both_the_player_file_and_the_built_in_copy()
    {
        using var t = new TestWorld();
        t.WriteBuiltIn("{\"firstOpen\":false,\"level\":1}");
        // The two built-in files differ on purpose. The playerData.json one has no open count and
        // would lead to 1, so the 4 expected below proves that save.json was read.
        File.WriteAllText(Path.Combine(t.BuiltIn, "save.json"), TestWorld.BuiltInRecord);
        // Registered as a scene so that originName is already set when the manager comes to life.
        t.World.Scenes.Register(1, "data", b => b.CreateRoot("DataManager").Add(new DataManager { originName = "save.json" }));
        t.World.LoadSceneNow(1);
        var data = DataManager.Instance!;

        Assert.Equal(t.Persistent + "/save.json", data.filePath);
        StartUp(t, data);

        Assert.False(File.Exists(t.PlayerFile));
        Assert.Equal(Record(true, 4, TestWorld.AppVersion, 1), File.ReadAllText(Path.Combine(t.Persistent, "save.json")));
    }

    [Fact]
    public void A_built_in_folder_given_as_a_file_url_is_read_through_a_web_request()
    {
        using var t = new TestWorld();
        t.WriteBuiltIn(TestWorld.BuiltInRecord);
        t.UseBuiltInUrl(new Uri(t.BuiltIn).AbsoluteUri);
        // Makes each frame wait for the pending request, so the 600-frame limit does not run out
        // before the real read has finished.
        t.Host.WaitForOutsideWork = true;

        var data = t.AddDataManager();
        // Unlike with a plain folder, the record is not there right after adding the manager, so
        // frames must pass first.
        Assert.True(t.Host.Until(data.GetIsDone, 600));
        Assert.Equal(TestWorld.BuiltInRecord, t.ReadPlayerFile());

        StartUp(t, data);
        Assert.Contains("New User", t.Lines);
        Assert.Equal(Record(true, 4, TestWorld.AppVersion, 1), t.ReadPlayerFile());
    }

    [Fact]
    public void A_built_in_folder_on_a_web_server_makes_the_store_wait_for_the_answer()
    {
        // The server holds its answer back until Release, which keeps the manager waiting for as
        // long as the test needs.
        using var server = LoopbackServer.Answering(200, "OK", TestWorld.BuiltInRecord, hold: true);
        using var t = new TestWorld();
        t.UseBuiltInUrl(server.Url("/data"));

        var data = t.AddDataManager();
        // Started without being run to its end, because it cannot finish while the answer is held.
        var startUp = data.StartSequence(data.WaitInit(null));
        Assert.True(t.Host.Until(() => t.Lines.Count(l => l == Waiting) >= 3, 600));
        Assert.False(data.GetIsDone());
        Assert.False(File.Exists(t.PlayerFile));

        // the answer comes once let go; from then on each frame lets it in before it runs
        server.Release();
        t.Host.WaitForOutsideWork = true;
        Assert.True(t.Host.Until(() => startUp.IsDone, 600));

        // Waiting over many frames must not send the request again.
        Assert.Single(server.Requests);
        Assert.Contains("New User", t.Lines);
        Assert.Equal(Record(true, 4, TestWorld.AppVersion, 1), t.ReadPlayerFile());
        // one waiting line per frame of waiting
        var frames = t.World.Console.Lines.Where(l => l.Text == Waiting).Select(l => l.Frame).ToList();
        // Equal distinct and total counts mean no frame logged twice; the line below means none
        // was left out. Frames 5, 6, 7 would give 7 - 5 + 1 = 3 lines.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.Equal(frames[^1] - frames[0] + 1, frames.Count);
    }

    /// <summary>
    /// The 500 answer carries a body that parses, with level 77, so the status code alone must be
    /// enough to reject it.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "<html><body>Not Found</body></html>")]
    [InlineData(500, "Internal Server Error", "{\"firstOpen\":true,\"level\":77}")]
    public void A_failed_web_read_of_the_built_in_copy_never_reaches_the_player_file(int code, string reason, string body)
    {
        using var server = LoopbackServer.Answering(code, reason, body);
        using var t = new TestWorld();
        t.UseBuiltInUrl(server.Url("/data"));
        t.Host.WaitForOutsideWork = true;

        var data = t.AddDataManager();
        Assert.True(t.Host.Until(data.GetIsDone, 600));
        StartUp(t, data);

        Assert.Contains(t.Errors, e => e.Contains("could not be fetched") && e.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(body, t.ReadPlayerFile());
        Assert.Equal(1, data.GetLevel());
        // An open count of 1 shows that the start-up worked on a new record.
        Assert.Equal(Record(true, 1, TestWorld.AppVersion, 1), t.ReadPlayerFile());
    }

    /// <summary>
    /// The cases are cut-off text, an empty file, and valid JSON that is null, an array or has a
    /// member of the wrong type. Parsing without an error is therefore not enough: the result must
    /// be a record.
    /// </summary>
    [Theory]
    [InlineData("{\"firstOpen\":true,\"openCount\":")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"level\":\"seven\"}")]
    public void A_player_file_that_does_not_parse_is_set_aside_and_the_built_in_copy_takes_its_place(string bad)
    {
        using var t = new TestWorld();
        t.WriteBuiltIn(TestWorld.BuiltInRecord);
        t.WritePlayerFile(bad);

        var data = t.AddDataManager();
        Assert.True(data.GetIsDone());
        StartUp(t, data);

        // The suffix after "corrupt-" varies, so the file is found by pattern. Its content must be
        // the bad text unchanged, so that nothing of the player's is lost.
        var aside = Directory.GetFiles(t.Persistent, "playerData.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(bad, File.ReadAllText(aside[0]));
        // The log starts as for a returning player, because the file did exist, and still reports
        // a new user once the built-in copy has taken over.
        Assert.Equal("File Exists", t.Lines[0]);
        Assert.Contains(t.Errors, e => e.Contains("set aside as " + aside[0]));
        Assert.Contains("New User", t.Lines);
        Assert.Equal(Record(true, 4, TestWorld.AppVersion, 1), t.ReadPlayerFile());
    }

    /// <summary>
    /// Either way both sources are unusable, so the open count starts from 0 and is saved as 1, not
    /// as the 4 that a good built-in copy would give.
    /// </summary>
    [Theory]
    [InlineData(null)]               // no built-in copy at all
    [InlineData("{\"firstOpen\":")]  // a built-in copy that does not parse
    public void Without_a_usable_built_in_copy_the_store_starts_from_a_new_record_at_level_1(string? builtIn)
    {
        using var t = new TestWorld();
        if (builtIn is not null) t.WriteBuiltIn(builtIn);
        t.WritePlayerFile("garbage");

        var data = t.AddDataManager();
        StartUp(t, data);

        Assert.Single(Directory.GetFiles(t.Persistent, "playerData.json.corrupt-*"));
        Assert.Contains("Starting from a new player record at level 1", t.Errors);
        Assert.Equal(Record(true, 1, TestWorld.AppVersion, 1), t.ReadPlayerFile());
        Assert.Equal(1, data.GetLevel());
    }

    /// <summary>
    /// Three ways to have an entry at the path that cannot be read as a file: held exclusively, a
    /// named pipe, and a directory. In contrast to a record that does not parse, it must be neither
    /// renamed nor overwritten.
    /// </summary>
    [Theory]
    [InlineData("locked")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_player_file_that_cannot_be_read_is_left_alone_and_the_run_plays_the_built_in_copy(string how)
    {
        using var t = new TestWorld();
        t.WriteBuiltIn(TestWorld.BuiltInRecord);
        var saved = Record(true, 9, "2.4", 7);
        FileStream? holder = null;
        switch (how)
        {
            case "locked":
                t.WritePlayerFile(saved);
                // another process holding it exclusively: reading it fails, as a file without read permission does
                holder = new FileStream(t.PlayerFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case "fifo":
                // Needs the mkfifo command, so this case runs on Unix-like systems.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", t.PlayerFile))
                {
                    mkfifo.WaitForExit();
                }
                break;
            default:
                Directory.CreateDirectory(t.PlayerFile);
                break;
        }
        try
        {
            var data = t.AddDataManager();
            // Opening a pipe that has no writer normally blocks, so the manager must recognise it
            // without trying to read. The limit of 60 frames also covers the other two cases.
            Assert.True(t.Host.Until(data.GetIsDone, 60));
            StartUp(t, data);
            // The change must take effect in memory, where GetLevel returns 2, while the entry on
            // disk keeps what it had.
            data.SetLevel(2);

            var error = Assert.Single(t.Errors);
            Assert.Contains(t.PlayerFile + " could not be read", error);
            // The full log in order: the entry is found, the read fails once, and play goes on as
            // a new user from the built-in copy.
            Assert.Equal(new[] { "File Exists", error, "New User" }, t.Lines);
            Assert.Equal(2, data.GetLevel());
            // nothing set aside, nothing written next to it
            Assert.Equal(["playerData.json"], Directory.GetFileSystemEntries(t.Persistent).Select(Path.GetFileName));
        }
        finally
        {
            // The lock is held through the checks above and released here, because the comparison
            // below has to open the file itself.
            holder?.Dispose();
        }
        switch (how)
        {
            case "locked":
                // Still the record with level 7 and 9 opens, so neither the start-up nor
                // SetLevel(2) was written to it.
                Assert.Equal(saved, t.ReadPlayerFile());
                break;
            case "fifo":
                Assert.Equal(Engine.Storage.EntryKind.Special, Engine.Storage.FileEntry.KindOf(t.PlayerFile));
                break;
            default:
                Assert.True(Directory.Exists(t.PlayerFile));
                break;
        }
    }
}
