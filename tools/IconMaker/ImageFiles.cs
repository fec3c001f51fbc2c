/*
 * Builds each image file in memory and returns its bytes. Png compresses the pixel rows and wraps
 * them in chunks through Chunk, which adds the Crc32 checksum; Ico and Icns take finished PNG
 * bytes and only put a directory or tags around them. PNG and ICNS numbers are big-endian, while
 * ICO numbers are little-endian, as BinaryWriter writes them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tinkerlo.IconMaker;

/// <summary>Just enough of PNG, ICO and ICNS to write the app's icon: 8-bit RGBA, no filtering.</summary>
public static class ImageFiles
{
    /// <summary>
    /// Needs at least width * height pixels, top row first; a shorter array throws.
    /// </summary>
    public static byte[] Png(int width, int height, Color32[] topDownPixels)
    {
        using var raw = new MemoryStream();
        // This block must close before raw is read, because disposing the stream writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One filter byte, then four bytes a pixel: 65 bytes for a width of 16. The buffer is
            // reused for each row.
            var row = new byte[1 + width * 4];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0; // no filter
                for (int x = 0; x < width; x++)
                {
                    var c = topDownPixels[y * width + x];
                    int o = 1 + x * 4;
                    row[o] = c.R; row[o + 1] = c.G; row[o + 2] = c.B; row[o + 3] = c.A;
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filter method, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits per channel, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An icon file holding PNG pictures (every Windows since Vista reads them).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((short)0); w.Write((short)1); w.Write((short)images.Count);
        // Pictures start after the 6-byte header and 16 bytes per entry: with six images the first
        // is at 102, and if it is 500 bytes long the second is at 602.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A byte can't hold 256, so the format writes that size as 0.
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((short)1); w.Write((short)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        // Must keep the order of the entries above, since their offsets were summed in it.
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>
    /// A macOS icon file holding PNG pictures, each under its four-letter type (ic07 is 128 pixels,
    /// ic11 the 16-point size at double density, and so on).
    /// </summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        using var icns = new MemoryStream();
        var four = new byte[4];
        // The length counts these 8 tag bytes too; a type shorter than four characters throws.
        void Tag(string type, int length)
        {
            for (int i = 0; i < 4; i++) icns.WriteByte((byte)type[i]);
            BinaryPrimitives.WriteInt32BigEndian(four, length);
            icns.Write(four);
        }
        // Pictures of 100 and 200 bytes give 8 + 108 + 208 = 324, the whole file's length.
        Tag("icns", 8 + images.Sum(i => 8 + i.Png.Length));
        foreach (var (type, png) in images)
        {
            Tag(type, 8 + png.Length);
            icns.Write(png);
        }
        return icns.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, but the checksum covers type and data, hence the
    /// joined buffer. An empty IEND still takes 12 bytes.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Holds the checksum effect of each byte value, worked out bit by bit: 128 shifts down to 1 in
    /// seven steps, and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Starts from all ones and inverts at the end, as PNG's CRC-32 requires; empty input would
    /// give 0.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
