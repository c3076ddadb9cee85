/*
 * Encodes a Raster as a PNG file. Write emits the signature, then one IHDR, one IDAT and one IEND
 * chunk, and WriteChunk frames and checksums each. Scanlines are compressed into memory first,
 * because a chunk's length must precede its data. CrcTable is built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TempoTower.AssetForge;

/// <summary>Writes 8-bit RGBA PNG files (filter 0 scanlines, zlib-compressed).</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, Raster image)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        fs.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        WriteChunk(fs, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // This inner using must end before raw is read: disposing the ZLibStream writes out its
        // last block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One buffer serves all rows. Byte 0 is the filter type, so pixel 2 starts at byte 9.
            var row = new byte[image.Width * 4 + 1];
            for (int y = 0; y < image.Height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < image.Width; x++)
                {
                    var c = image[x, y];
                    int o = 1 + x * 4;
                    row[o] = ToByte(c.R); row[o + 1] = ToByte(c.G); row[o + 2] = ToByte(c.B); row[o + 3] = ToByte(c.A);
                }
                z.Write(row);
            }
        }
        WriteChunk(fs, "IDAT", raw.ToArray());
        WriteChunk(fs, "IEND", []);
    }

    /// <summary>
    /// Rounds first, then clamps, so an out-of-range channel saturates instead of wrapping: 1.2
    /// becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length. It starts at all ones and is inverted
        // when written.
        uint crc = 0xFFFFFFFF;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
