/*
 * Builds a PNG in memory from computed pixels. Png fills the raw scanlines, then hands header,
 * compressed pixels and end marker, in that order, to Chunk, which frames each and gets its
 * checksum from Crc. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vesk.TestPeer;

/// <summary>The notice picture the test peer serves: a small RGB PNG of honey-coloured bands on a dark ground.</summary>
public static class NoticePicture
{
    public const string Path = "/notice.png";

    public static byte[] Png(int width = 320, int height = 180)
    {
        // Each row is a filter byte, left 0 for no filtering, then three bytes per pixel: 961
        // bytes at width 320.
        var raw = new byte[(width * 3 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 3 + 1);
            for (var x = 0; x < width; x++)
            {
                // Bands run diagonally: x + y from 0 to 23 is honey, 24 to 47 dark.
                var band = (x + y) / 24 % 2 == 0;
                raw[row + 1 + x * 3] = (byte)(band ? 236 : 30);
                raw[row + 2 + x * 3] = (byte)(band ? 176 : 36);
                raw[row + 3 + x * 3] = (byte)(band ? 48 : 52);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per sample, colour type 2 (RGB); the last three bytes stay 0, so no
        // interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // Disposing z writes the final compressed data, so it must precede ToArray.
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string tag, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)tag[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers tag and data but not the length, hence the slice from 4.
        var crc = Crc(head.AsSpan(4), data);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> tag, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in tag) c = Step(c, b);
        foreach (var b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFFu;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            // Bitwise CRC-32, lowest bit first.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }
    }
}
