using System.Buffers.Binary;

namespace Engine.Images;

/// <summary>
/// An image's size read from its header, before anything decodes it: a small file can announce a
/// picture of gigabytes (16000 x 16000 pixels in under a megabyte of PNG), which a decoder would
/// allocate and fill whole.
/// </summary>
public static class ImageSize
{
    /// <summary>Width and height from a PNG's header or a JPEG's frame marker; false when neither is found.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        return ImageDecoder.Sniff(bytes) switch
        {
            "png" => TryPng(bytes, out width, out height),
            "jpg" => TryJpeg(bytes, out width, out height),
            _ => false,
        };
    }

    // the header chunk comes first: length, "IHDR", then width and height, big-endian
    private static bool TryPng(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        if (w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    // walks the markers up to the first start-of-frame, which holds the height and then the width
    private static bool TryJpeg(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return false;
            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            // markers without a length
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 2, 2));
            if (length < 2) return false;
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (at + 9 > bytes.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 7, 2));
                return true;
            }
            at += 2 + length;
        }
        return false;
    }
}
