using PevoSdk;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>How many of the oldest records go in one bounded upload, and where the cut falls.</summary>
public sealed class UploadSlicerTests
{
    // each letter is one record of 10 bytes; equal letters are records of the same second
    private static List<SliceEntry> Records(string seconds) => seconds.Select(c => new SliceEntry(10, c.ToString())).ToList();

    [Theory]
    [InlineData("", 100, 0)]
    [InlineData("abc", 100, 3)]
    [InlineData("abcde", 30, 3)]
    // the room ends inside second b: the cut goes back to its start, so b goes whole in the next upload
    [InlineData("aaabbbcc", 55, 3)]
    [InlineData("aaaaaaabbbbbbbccccccc", 130, 7)]
    [InlineData("abbbbbbb", 45, 1)]
    // one second fills more than the whole room: it is split rather than never sent
    [InlineData("aaaaaaaa", 45, 4)]
    // a record larger than the room still goes, alone
    [InlineData("ab", 5, 1)]
    // the room ends exactly between two seconds
    [InlineData("aabbcc", 40, 4)]
    public void The_cut_falls_between_two_seconds_where_it_can(string seconds, long room, int expected)
    {
        Assert.Equal(expected, UploadSlicer.Fit(Records(seconds), room));
    }

    [Fact]
    public void Equal_records_of_one_second_are_never_split_between_two_uploads()
    {
        // 150 equal events, a new second every 7, sent in slices of a small bound until none is left
        var all = Enumerable.Range(0, 150).Select(i => new SliceEntry(97, "2024-03-05 01:07:" + (i / 7).ToString("00"))).ToList();
        var sent = new List<List<SliceEntry>>();
        while (all.Count > 0)
        {
            var (events, _) = UploadSlicer.Share(all, [], 2048);
            sent.Add(all.GetRange(0, events));
            all.RemoveRange(0, events);
        }

        Assert.True(sent.Count > 5);
        Assert.Equal(150, sent.Sum(s => s.Count));
        var seconds = sent.Select(s => s.Select(e => e.EventTime).ToHashSet()).ToList();
        for (var i = 1; i < seconds.Count; i++) Assert.Empty(seconds[i].Intersect(seconds[i - 1]));
    }

    [Theory]
    // both fit: everything goes
    [InlineData(5, 5, 10_000, 5, 5)]
    // each kind gets half the room when both need more
    [InlineData(200, 200, 256 + 1000, 50, 50)]
    // events need less than half: revenue takes the rest
    [InlineData(20, 200, 256 + 1000, 20, 80)]
    // revenue needs less than half: events take the rest
    [InlineData(200, 10, 256 + 1000, 90, 10)]
    [InlineData(0, 200, 256 + 1000, 0, 100)]
    [InlineData(0, 0, 256 + 1000, 0, 0)]
    // a room smaller than the body's frame still sends one of each kind
    [InlineData(3, 3, 100, 1, 1)]
    public void Events_and_revenue_share_the_room_each_half_unless_the_other_needs_less(int events, int revenue, int budget, int expectedEvents, int expectedRevenue)
    {
        var e = Enumerable.Range(0, events).Select(i => new SliceEntry(10, "e" + i)).ToList();
        var r = Enumerable.Range(0, revenue).Select(i => new SliceEntry(10, "r" + i)).ToList();
        Assert.Equal((expectedEvents, expectedRevenue), UploadSlicer.Share(e, r, budget));
    }

    [Theory]
    [InlineData("{}", 3)]
    [InlineData("{\"a\":\"b\"}", 9 + 4 + 1)]
    [InlineData("{\"v\":\"say \\\"hi\\\"\"}", 18 + 8 + 1)]
    public void A_record_takes_its_escaped_size_and_a_separator_in_the_body(string json, int expected)
    {
        Assert.Equal(expected, UploadSlicer.SizeInBody(json));
    }
}
