/*
 * Turns a pixel buffer into a complete PNG held in memory. The public encoders all end in one
 * private method, which lays out the rows, deflates them and writes signature, header, data and
 * end in the order PNG demands. The chunk framing is shared with PngLevels, which uses it to
 * insert its own chunk into a finished file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>Writes 8-bit RGBA or grey PNG files (screenshots, test fixtures): one IDAT chunk, no row filters.</summary>
public static class PngWriter
{
    /// <summary>Encodes RGBA pixels, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => Encode(width, height, rgba, 4);

    /// <summary>Encodes one grey channel, top row first: the file a mask (<see cref="TextureFormat.Alpha8"/>) decodes from.</summary>
    public static byte[] EncodeGrey(int width, int height, ReadOnlySpan<byte> grey) => Encode(width, height, grey, 1);

    private static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels)
    {
        if (pixels.Length != width * height * channels) throw new ArgumentException("Pixel data does not match the size.");
        // Each row takes one byte more than its pixels: a 2×2 RGBA image needs 2 * (2 * 4 + 1) =
        // 18 bytes.
        var raw = new MemoryStream(height * (width * channels + 1));
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with its filter type, 0 for none; without it a reader would
            // take the first pixel byte for one.
            raw.WriteByte(0);
            raw.Write(pixels.Slice(y * width * channels, width * channels));
        }
        var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must end before
        // the compressed bytes are taken.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);

        // The last three bytes stay zero: deflate, the standard filter set, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;    // bit depth
        header[9] = channels == 4 ? (byte)6 : (byte)0;    // colour type: RGBA or grey

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    public static byte[] Encode(Texture2D texture) => Encode(texture.width, texture.height, texture.GetRgba());

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; the type must be
    /// four ASCII characters.
    /// </summary>
    internal static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    /// <summary>
    /// Takes and returns the running value uninverted, so calls can be chained over several arrays;
    /// the caller supplies the starting ones and the final inversion.
    /// </summary>
    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
