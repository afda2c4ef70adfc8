/*
 * Checks the two halves of a stored record key. CanonicalRecord.Key must give the same hash as
 * RecordKey.Of over the serialised record, for values that are long or need escaping.
 * RecordKey.Stored must then put the event time before that hash, so that comparing bytes orders
 * keys by time.
 */
using System.Text.Json;
using Backend.EventCollection.Wire;
using Backend.Storage;

namespace Backend.Tests.EventCollection;

public sealed class RecordKeyTests
{
    public static TheoryData<string> Values()
    {
        // a long value with a surrogate pair across the point where the key's escaping takes its next slice
        var acrossSlice = new string('a', 16 * 1024 - 1) + "😀" + new string('b', 40_000);
        // The 16,383 leading letters put the emoji's two chars at indexes 16,383 and 16,384,
        // either side of the 16 K mark.
        return new TheoryData<string>
        {
            "",
            "plain",
            // every printable ASCII character, those written as they are and those escaped
            new string(Enumerable.Range(0x20, 0x60).Select(c => (char)c).ToArray()),
            "say \"hi\" \\ / <tag> & 'x' \u2028 \t\n\u0001",
            "Türkiye, 東京, emoji 😀",
            acrossSlice,
            new string('é', 50_000),
        };
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void The_key_worked_out_in_slices_is_the_key_of_the_serialised_record(string value)
    {
        var record = new AWSEventDto("1.0", "com.test", "2024-03-05 01:07:09", "name", value, "idfa", "idfv", "Android", "DE");
        string[] fields = [record.AppVersion, record.BundleId, record.EventTime, record.GameEventName, record.GameEventValue,
            record.TrackerUserIDFA, record.TrackerUserIDFV, record.TrackerUserPlatform, record.Location];

        // Both occurrence numbers are tried, as the number is part of what is hashed. The fields
        // array must keep the order of AWSEventDto.Fields.
        for (var occurrence = 0; occurrence < 2; occurrence++)
            Assert.Equal(RecordKey.Of("event", JsonSerializer.Serialize(record), occurrence),
                CanonicalRecord.Key("event", occurrence, AWSEventDto.Fields, fields));
        // Changing just the value at index 4 must change the key.
        Assert.NotEqual(CanonicalRecord.Key("event", 0, AWSEventDto.Fields, fields),
            CanonicalRecord.Key("event", 0, AWSEventDto.Fields, [.. fields[..4], value + "x", .. fields[5..]]));
    }

    /// <summary>
    /// The last four pairs cover times not in the plain format: empty, with a "T", with month 13
    /// and with a fraction. Each must sort before the readable time beside it, even where that is
    /// the same second.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 01:07:09", "2024-03-05 01:07:10")]
    [InlineData("2024-03-05 12:59:59", "2024-03-06 00:00:00")]
    [InlineData("2024-12-31 11:59:59", "2025-01-01 00:00:00")]
    [InlineData("", "0001-01-01 00:00:00")]
    [InlineData("2024-03-05T01:07:09", "2024-03-05 01:07:09")]
    [InlineData("2024-13-05 01:07:09", "2024-03-05 01:07:09")]
    [InlineData("2024-03-05 01:07:09.5", "2024-03-05 01:07:09")]
    public void Keys_lead_with_the_event_time_so_later_records_sort_after_earlier_ones(string earlier, string later)
    {
        // Both keys share one hash, so a difference can come only from the time bytes.
        var hash = RecordKey.Of("event", "{}", 0);
        var first = RecordKey.Stored(earlier, hash);
        var second = RecordKey.Stored(later, hash);

        Assert.Equal(RecordKey.Length, first.Length);
        Assert.True(first.AsSpan(0, RecordKey.TimeBytes).SequenceCompareTo(second.AsSpan(0, RecordKey.TimeBytes)) < 0);
        // The rest of the key is the start of the hash, cut to HashBytes.
        Assert.Equal(hash[..RecordKey.HashBytes], first[RecordKey.TimeBytes..]);
    }
}
