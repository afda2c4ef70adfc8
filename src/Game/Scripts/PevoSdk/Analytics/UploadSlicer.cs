using System.Text;

namespace PevoSdk;

/// <summary>
/// Decides how many of the oldest events and revenue events go in one upload body of a bounded size. Each kind may
/// use half the room unless the other needs less; a kind with records sends at least one, however large. A cut falls
/// between two different time stamps where it can, so equal records of one second never go in two different uploads:
/// a server that tells equal records apart by their place in the upload (as one that does not read the records'
/// numbers does) would otherwise take the second upload's for the first's.
/// </summary>
internal static class UploadSlicer
{
    /// <summary>The body's frame and the two bundles' frames with their time stamps.</summary>
    public const int Frame = 256;

    public static (int Events, int Revenue) Share(IReadOnlyList<SliceEntry> events, IReadOnlyList<SliceEntry> revenue, int budget)
    {
        long eventNeed = Need(events);
        long revenueNeed = Need(revenue);
        var room = Math.Max(0, budget - Frame);
        if (eventNeed + revenueNeed <= room) return (events.Count, revenue.Count);

        var eventRoom = Math.Max(room / 2, room - revenueNeed);
        var eventCount = Fit(events, eventRoom);
        long eventUsed = 0;
        for (var i = 0; i < eventCount; i++) eventUsed += events[i].Size;
        var revenueCount = Fit(revenue, room - eventUsed);
        return (eventCount, revenueCount);
    }

    /// <summary>How many of the first entries fit in <paramref name="room"/> bytes, cut between two seconds where possible.</summary>
    public static int Fit(IReadOnlyList<SliceEntry> entries, long room)
    {
        if (entries.Count == 0) return 0;
        var count = 0;
        long used = 0;
        while (count < entries.Count && used + entries[count].Size <= room) used += entries[count++].Size;
        if (count == entries.Count) return count;
        if (count == 0) return 1;
        var cut = count;
        while (cut > 0 && entries[cut - 1].EventTime == entries[cut].EventTime) cut--;
        // one second fills the whole room: it goes split rather than not at all
        return cut > 0 ? cut : count;
    }

    /// <summary>What a record's JSON takes inside the body, where its bundle is a JSON string, with its separator.</summary>
    public static int SizeInBody(ReadOnlySpan<byte> json)
    {
        var size = json.Length + 1;
        foreach (var b in json)
        {
            if (b is (byte)'"' or (byte)'\\') size++;
        }
        return size;
    }

    public static int SizeInBody(string json) => SizeInBody(Encoding.UTF8.GetBytes(json));

    private static long Need(IReadOnlyList<SliceEntry> entries)
    {
        long need = 0;
        foreach (var entry in entries) need += entry.Size;
        return need;
    }
}
