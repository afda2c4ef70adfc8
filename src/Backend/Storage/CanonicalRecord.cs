using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend.Storage;

/// <summary>
/// A record's hash worked out from its fields: the bytes hashed are exactly those the serialiser writes for the record
/// (the form <see cref="RecordKey"/> has always hashed). A small record of plain ASCII, what the tracker sends, is
/// written into a rented buffer and hashed at once; anything else is escaped a slice at a time, so no copy of a big
/// record, and none of the serialiser's six-fold escaping reserve, is ever held.
/// </summary>
public static class CanonicalRecord
{
    private const int Slice = 16 * 1024;

    /// <summary>Characters the serialiser writes as they are; every other one it escapes.</summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        " !#$%()*,-./0123456789:;=?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_abcdefghijklmnopqrstuvwxyz{|}~");

    /// <summary>The hash of the record: the same as <see cref="RecordKey.Of(string, string, int)"/> of the serialised record.</summary>
    public static byte[] Key(string kind, int occurrence, string[] names, string[] values) =>
        Key(kind, occurrence.ToString(CultureInfo.InvariantCulture), names, values);

    /// <summary>
    /// The hash of the record told apart from equal ones by <paramref name="identity"/>: its occurrence in its bundle
    /// (a number) or its place in its tracker's stream ("STREAM:NUMBER"), which never reads as a bare number.
    /// </summary>
    public static byte[] Key(string kind, string identity, string[] names, string[] values)
    {
        var prefix = $"{kind}\n{identity}\n";
        var length = prefix.Length + 2;
        for (var i = 0; i < names.Length && length <= Slice; i++)
        {
            if (names[i].AsSpan().ContainsAnyExcept(Plain) || values[i].AsSpan().ContainsAnyExcept(Plain))
            {
                length = int.MaxValue;
                break;
            }
            length += names[i].Length + values[i].Length + 6;
        }
        return length <= Slice ? HashPlain(prefix, length, names, values) : HashInSlices(Encoding.UTF8.GetBytes(prefix), names, values);
    }

    private static byte[] HashPlain(string prefix, int length, string[] names, string[] values)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var at = Ascii(prefix, buffer, 0);
            buffer[at++] = (byte)'{';
            for (var i = 0; i < names.Length; i++)
            {
                if (i > 0) buffer[at++] = (byte)',';
                buffer[at++] = (byte)'"';
                at = Ascii(names[i], buffer, at);
                buffer[at++] = (byte)'"';
                buffer[at++] = (byte)':';
                buffer[at++] = (byte)'"';
                at = Ascii(values[i], buffer, at);
                buffer[at++] = (byte)'"';
            }
            buffer[at++] = (byte)'}';
            return SHA256.HashData(buffer.AsSpan(0, at));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int Ascii(string text, byte[] buffer, int at)
    {
        System.Text.Ascii.FromUtf16(text, buffer.AsSpan(at), out var written);
        return at + written;
    }

    private static byte[] HashInSlices(byte[] prefix, string[] names, string[] values)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(prefix);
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
