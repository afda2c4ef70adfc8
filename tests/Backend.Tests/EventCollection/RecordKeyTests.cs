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
        return new TheoryData<string>
        {
            "",
            "plain",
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

        for (var occurrence = 0; occurrence < 2; occurrence++)
            Assert.Equal(RecordKey.Of("event", JsonSerializer.Serialize(record), occurrence),
                CanonicalRecord.Key("event", occurrence, AWSEventDto.Fields, fields));
        Assert.NotEqual(CanonicalRecord.Identity(AWSEventDto.Fields, fields),
            CanonicalRecord.Identity(AWSEventDto.Fields, [.. fields[..4], value + "x", .. fields[5..]]));
    }
}
