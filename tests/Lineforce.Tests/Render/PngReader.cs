using System.Buffers.Binary;
using System.IO.Compression;

namespace Lineforce.Tests.Render;

/// <summary>
/// Reads the PNGs our encoder writes (8-bit RGB, filter "none"), checking the format on the way;
/// a screenshot test can count the colours of a saved frame with it.
/// </summary>
public static class PngReader
{
    /// <summary>Reads back an 8-bit RGB PNG as written by the encoder (filter "none" on every row).</summary>
    public static (int w, int h, byte[] rgb, List<string> chunks) Read(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        int at = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var chunks = new List<string>();
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            chunks.Add(type);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            if (type == "IEND") Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[(at + 8)..(at + 12)]); // the fixed CRC of IEND
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal((w * 3 + 1) * h, rows.Length);
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, rows[y * (w * 3 + 1)]);
            Array.Copy(rows, y * (w * 3 + 1) + 1, rgb, y * w * 3, w * 3);
        }
        return (w, h, rgb, chunks);
    }


    /// <summary>How many different colours the picture has, stopping at the limit.</summary>
    public static int CountColours(byte[] rgb, int limit = 1000)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < rgb.Length && seen.Count < limit; i += 3) seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }
}
