/*
 * Checks that a record keeps its number when sent records are dropped from the front of a bundle
 * file. The number of the first record lives in a stream file beside the bundle, and a rewrite
 * touches both: it stages the new bundle as a .next file, names that in the stream file, then puts
 * it in place of the old bundle. One test lays out the files as a kill between these steps leaves
 * them; the other runs append, confirmation and restart on live stores.
 */
using Engine.Json;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>
/// Where a bundle's records stand in their stream after a kill at any step of the rewrite that drops sent records:
/// the file a kill leaves and the stream file beside it always agree on the number of its first record.
/// </summary>
public sealed class BundleStreamTests : IDisposable
{
    private const string Stream = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets an empty
    /// folder of its own and Dispose removes it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bundle-stream-" + Guid.NewGuid().ToString("N"));

    public BundleStreamTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE);

    public static TheoryData<string, bool, bool, string[], long> KillMoments => new()
    {
        // the old file with a, b, c at 40, 41, 42; the rewrite drops a and b, so its new file holds c at 42
        { "before the new file was written", false, false, ["a", "b", "c"], 40 },
        { "after the new file was staged, before the stream file named it", true, false, ["a", "b", "c"], 40 },
        { "after the stream file named it, before it replaced the old one", true, true, ["a", "b", "c"], 40 },
        { "after it replaced the old one", false, true, ["c"], 42 },
    };

    [Theory]
    [MemberData(nameof(KillMoments))]
    public void A_kill_at_any_step_of_a_rewrite_leaves_a_file_whose_first_record_has_the_right_number(
        string moment, bool stagedLeft, bool streamNamesIt, string[] inFile, long firstNumber)
    {
        const string id = "fedcba9876543210fedcba9876543210";
        File.WriteAllText(FilePath, Bundle(inFile));
        if (stagedLeft) File.WriteAllText(Path.Combine(folder, $"{EventTracker.EVENTBUNDLE_FILE}.{id}.next"), Bundle("c"));
        // While a rewrite is pending, First is the number for the old file and After the one for
        // the new file. Whether the staged file still exists decides: if it does, the old bundle
        // is in place and 40 holds; if it is gone, it has become the bundle and 42 holds. With no
        // rewrite pending both are equal.
        var stream = streamNamesIt ? new BundleStream { Stream = Stream, First = 40, After = 42, Next = id } : new BundleStream { Stream = Stream, First = inFile.Length == 3 ? 40 : 42, After = inFile.Length == 3 ? 40 : 42 };
        File.WriteAllText(FilePath + ".stream", JsonForm.ToJson(stream));

        var store = Store();
        store.Open(folder);
        var candidates = store.Prepare(1 << 20, store.Made);

        Assert.True((candidates.Stream, candidates.First) == (Stream, firstNumber), $"{moment}: {candidates.Sequence}");
        Assert.Equal(inFile, candidates.Records.Select(r => JsonForm.FromJson<AWSEventDto>(System.Text.Encoding.UTF8.GetString(r))!.GameEventName));
        // A staged file may not outlive the recovery, and the stream file must stop naming one,
        // with First and After equal again.
        Assert.Empty(Directory.GetFiles(folder, "*.next"));
        var settled = JsonForm.FromJson<BundleStream>(File.ReadAllText(FilePath + ".stream"))!;
        Assert.Equal((firstNumber, firstNumber, ""), (settled.First, settled.After, settled.Next));
    }

    [Fact]
    public void Records_keep_their_numbers_through_uploads_and_rewrites_and_a_missing_stream_file_begins_a_new_stream()
    {
        File.WriteAllText(FilePath, Bundle("a", "b", "c", "d"));
        var store = Store();
        store.Open(folder);
        var first = store.Prepare(1 << 20, store.Made);
        Assert.Equal((0L, 4), (first.First, first.Records.Count));

        // The record e is added after the first candidates were prepared and takes number 4.
        // Stored then confirms three records from number 0, so a, b and c go, and the next
        // candidates begin with d at 3.
        store.Append(Record("e"));
        store.Stored(first.First, 3);
        var next = store.Prepare(1 << 20, store.Made);
        Assert.Equal((first.Stream, 3L), (next.Stream, next.First));
        Assert.Equal(["d", "e"], Names(next));
        Assert.Equal(["d", "e"], JsonForm.FromJson<EventBundleDto>(File.ReadAllText(FilePath))!.GameEventList!.Select(e => e.GameEventName));

        // a second start reads the same numbers back
        var again = Store();
        again.Open(folder);
        var reopened = again.Prepare(1 << 20, again.Made);
        Assert.Equal((first.Stream, 3L), (reopened.Stream, reopened.First));

        // Without the stream file the old numbers are unknown: the count starts over at 0, and a
        // new stream id keeps these numbers apart from the same ones in the earlier stream.
        File.Delete(FilePath + ".stream");
        var fresh = Store();
        fresh.Open(folder);
        var restarted = fresh.Prepare(1 << 20, fresh.Made);
        Assert.NotEqual(first.Stream, restarted.Stream);
        Assert.Equal(0L, restarted.First);
    }

    private static List<string> Names(BundleStore<EventBundleDto, AWSEventDto>.Candidates candidates) =>
        candidates.Records.Select(r => JsonForm.FromJson<AWSEventDto>(System.Text.Encoding.UTF8.GetString(r))!.GameEventName).ToList();

    private static BundleStore<EventBundleDto, AWSEventDto> Store() =>
        new(EventTracker.EVENTBUNDLE_FILE, nameof(EventBundleDto.GameEventList), b => b.GameEventList, (b, l) => b.GameEventList = l, r => r.EventTime);

    private static AWSEventDto Record(string name) => new() { GameEventName = name, EventTime = "2024-03-05 01:07:09" };

    private static string Bundle(params string[] names) => JsonForm.ToJson(new EventBundleDto { GameEventList = names.Select(Record).ToList() });
}
