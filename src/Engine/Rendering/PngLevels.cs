using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// An image's smaller levels shipped in its own PNG file, so nothing builds them at start: a
/// private ancillary chunk "mpLv" that other PNG readers skip, holding levels 1, 2, … down to 1×1
/// (each side halved, at least 1), one after another in the image's channels, top row first,
/// deflated as one zlib stream.
/// </summary>
public static class PngLevels
{
    public const string ChunkType = "mpLv";

    /// <summary>Bytes of levels 1, 2, … of an image of this size, <paramref name="channels"/> bytes a pixel.</summary>
    public static int LevelBytes(int width, int height, int channels)
    {
        int total = 0;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += width * height * channels;
        }
        return total;
    }

    /// <summary>The PNG with the levels chunk put in before its end.</summary>
    public static byte[] Add(byte[] png, ReadOnlySpan<byte> levels)
    {
        var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(levels);
        int end = FindChunk(png, "IEND");
        if (end < 0) throw new ArgumentException("Not a PNG file with an end.", nameof(png));
        var result = new MemoryStream(png.Length + (int)deflated.Length + 12);
        result.Write(png, 0, end);
        PngWriter.Chunk(result, ChunkType, deflated.ToArray());
        result.Write(png, end, png.Length - end);
        return result.ToArray();
    }

    /// <summary>
    /// The levels a PNG ships for an image of this size, or null when it has none; throws
    /// <see cref="InvalidDataException"/> when the chunk is there but does not hold them.
    /// </summary>
    public static byte[] Read(byte[] png, int width, int height, int channels)
    {
        int at = FindChunk(png, ChunkType);
        if (at < 0) return null;
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        var levels = new byte[LevelBytes(width, height, channels)];
        using var z = new ZLibStream(new MemoryStream(png, at + 8, length, false), CompressionMode.Decompress);
        z.ReadExactly(levels);
        if (z.ReadByte() >= 0) throw new InvalidDataException("the shipped levels are longer than the image's");
        return levels;
    }

    /// <summary>Where the first chunk of the type starts (its length field), or -1.</summary>
    private static int FindChunk(byte[] png, string type)
    {
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12L + length > png.Length) return -1;
            if (png[at + 4] == type[0] && png[at + 5] == type[1] && png[at + 6] == type[2] && png[at + 7] == type[3]) return at;
            at += 12 + length;
        }
        return -1;
    }
}
