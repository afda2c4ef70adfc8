using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend.Storage;

/// <summary>
/// A record's key worked out from its fields in pieces: the bytes hashed are exactly those the serialiser writes for
/// the record (the form <see cref="RecordKey"/> has always hashed), but a big value is escaped a slice at a time, so
/// no copy of the whole record, and none of the serialiser's six-fold escaping reserve, is ever held.
/// </summary>
public static class CanonicalRecord
{
    private const int Slice = 16 * 1024;

    /// <summary>The hash of the record's canonical JSON alone: equal records have equal identities.</summary>
    public static byte[] Identity(string[] names, string[] values) => Hash(null, names, values);

    /// <summary>The stored key: the same as <see cref="RecordKey.Of(string, string, int)"/> of the serialised record.</summary>
    public static byte[] Key(string kind, int occurrence, string[] names, string[] values) =>
        Hash(Encoding.UTF8.GetBytes($"{kind}\n{occurrence}\n"), names, values);

    private static byte[] Hash(byte[]? prefix, string[] names, string[] values)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (prefix is not null) hash.AppendData(prefix);
        hash.AppendData("{"u8);
        for (var i = 0; i < names.Length; i++)
        {
            hash.AppendData(i == 0 ? "\""u8 : ",\""u8);
            hash.AppendData(JsonEncodedText.Encode(names[i]).EncodedUtf8Bytes);
            hash.AppendData("\":\""u8);
            var value = values[i].AsSpan();
            while (value.Length > 0)
            {
                var length = Math.Min(Slice, value.Length);
                // a slice never ends between the two halves of a surrogate pair, which are escaped as one
                if (length < value.Length && char.IsHighSurrogate(value[length - 1])) length--;
                hash.AppendData(JsonEncodedText.Encode(value[..length]).EncodedUtf8Bytes);
                value = value[length..];
            }
            hash.AppendData("\""u8);
        }
        hash.AppendData("}"u8);
        return hash.GetHashAndReset();
    }
}
