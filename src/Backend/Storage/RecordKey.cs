using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Storage;

/// <summary>
/// The identity of a stored record. A resent bundle carries the same records (with a new TimeOfSend and maybe more
/// records after them), so the key is the record's own content plus how many identical records came before it in its
/// bundle: two equal events in one bundle are both kept, and the same bundle sent again adds nothing.
/// The stored key leads with the record's event time, so records that arrive together sit together in the unique
/// index and a commit rewrites a few of its pages instead of one per record; the hash of the content follows.
/// </summary>
public static class RecordKey
{
    public const int TimeBytes = 5;

    /// <summary>16 bytes of the hash: only records of the same second share the bytes before them.</summary>
    public const int HashBytes = 16;

    public const int Length = TimeBytes + HashBytes;

    /// <summary>The hash of a record's content: SHA-256 of the kind, the occurrence and the record's JSON.</summary>
    public static byte[] Of(string kind, string canonicalJson, int occurrence)
    {
        var text = $"{kind}\n{occurrence}\n{canonicalJson}";
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The key stored for a record with this event time and content hash.</summary>
    public static byte[] Stored(string eventTime, ReadOnlySpan<byte> hash)
    {
        var key = new byte[Length];
        WriteTime(eventTime, key);
        hash[..HashBytes].CopyTo(key.AsSpan(TimeBytes));
        return key;
    }

    /// <summary>
    /// The event time as a number that sorts the way the text "yyyy-MM-dd hh:mm:ss" does; any other text gives 0,
    /// which only loses the clustering. A stored time is the sent one (texts this short are never cut), so the key of a
    /// stored row can be worked out again from the row.
    /// </summary>
    public static void WriteTime(string eventTime, Span<byte> into)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, TimeNumber(eventTime));
        bytes[(8 - TimeBytes)..].CopyTo(into);
    }

    // year, month, day, hour, minute, second, each below its limit: at most 3.7e11, which fits the five bytes
    private static readonly (int At, int Digits, uint Limit)[] Parts =
        [(0, 4, 10000), (5, 2, 13), (8, 2, 32), (11, 2, 24), (14, 2, 60), (17, 2, 61)];

    private static ulong TimeNumber(string time)
    {
        if (time.Length != 19 || time[4] != '-' || time[7] != '-' || time[10] != ' ' || time[13] != ':' || time[16] != ':') return 0;
        ulong value = 0;
        foreach (var (at, digits, limit) in Parts)
        {
            var part = 0u;
            for (var i = at; i < at + digits; i++)
            {
                var digit = (uint)(time[i] - '0');
                if (digit > 9) return 0;
                part = part * 10 + digit;
            }
            if (part >= limit) return 0;
            value = value * limit + part;
        }
        return value;
    }
}
