/*
 * Writes frames with GifWriter into memory and reads them back with a small GIF decoder of its
 * own, so the writer is judged by its bytes alone. Decode walks the blocks of the file and hands
 * each image's joined data to Lzw, which returns one palette index per pixel. The tests turn those
 * indices into colours through GifWriter.Colour and compare them with the source pixels.
 */
using Lineforce.Platform.Render;

namespace Lineforce.Tests.Render;

public class GifWriterTests
{
    /// <summary>Reads back every frame's palette indices, as any viewer's decoder does.</summary>
    static List<byte[]> Decode(byte[] gif, out int width, out int height)
    {
        Assert.Equal("GIF89a"u8.ToArray(), gif[..6]);
        width = gif[6] | gif[7] << 8;
        height = gif[8] | gif[9] << 8;
        // The pixel blocks start after 13 bytes of header and screen descriptor and a global
        // palette of 256 RGB entries, so at 781.
        int at = 13 + 256 * 3;
        var frames = new List<byte[]>();
        while (true)
        {
            byte b = gif[at++];
            if (b == 0x3B) return frames;
            // An extension is skipped whole: its label, then length-prefixed sub-blocks up to the
            // zero length that ends them.
            if (b == 0x21) { at++; while (gif[at] != 0) at += gif[at] + 1; at++; continue; }
            Assert.Equal(0x2C, b);
            int w = gif[at + 4] | gif[at + 5] << 8, h = gif[at + 6] | gif[at + 7] << 8;
            at += 9;
            int min = gif[at++];
            var data = new List<byte>();
            while (gif[at] != 0) { data.AddRange(gif.AsSpan(at + 1, gif[at]).ToArray()); at += gif[at] + 1; }
            at++;
            frames.Add(Lzw(data.ToArray(), min, w * h));
        }
    }

    static byte[] Lzw(byte[] data, int min, int count)
    {
        int clear = 1 << min, end = clear + 1, size = min + 1, next = end + 1, bitPos = 0, prev = -1;
        var table = new List<byte[]>();
        // Two empty entries hold the places of the clear and end codes, so a code is its own index
        // in the table: with min 8 these are 256 and 257, and the first new entry is 258.
        void Reset() { table.Clear(); for (int i = 0; i < clear; i++) table.Add([(byte)i]); table.Add([]); table.Add([]); size = min + 1; next = end + 1; prev = -1; }
        Reset();
        var output = new List<byte>();
        while (true)
        {
            int code = 0;
            // Codes are packed from the lowest bit up and cross bytes: a first code of 9 bits
            // takes all of byte 0 and the lowest bit of byte 1.
            for (int i = 0; i < size; i++, bitPos++) code |= (data[bitPos >> 3] >> (bitPos & 7) & 1) << i;
            if (code == clear) { Reset(); continue; }
            if (code == end) break;
            // A code may name the entry about to be added; that is the previous string plus its
            // own first byte.
            byte[] entry = code < table.Count ? table[code] : [.. table[prev], table[prev][0]];
            output.AddRange(entry);
            if (prev >= 0 && next < 4096)
            {
                table.Add([.. table[prev], entry[0]]);
                next++;
                // Once entry 511 is in, next is 512 and codes are read with 10 bits; the width
                // stops at 12.
                if (next == 1 << size && size < 12) size++;
            }
            prev = code;
        }
        Assert.Equal(count, output.Count);
        return output.ToArray();
    }

    [Theory]
    [InlineData(4, 3, 4, 3)]       // as big as the frame
    [InlineData(640, 360, 320, 180)] // halved: each pixel the mean of four
    [InlineData(300, 200, 300, 200)] // noise: the code table fills and starts again many times
    public void Frames_read_back_as_palette_colours_within_a_step_of_their_pixels(int frameW, int frameH, int gifW, int gifH)
    {
        var random = new Random(frameW);
        // ToList fixes the pixels: a lazy query would draw new noise when the frames are compared.
        var frames = Enumerable.Range(0, 3).Select(f =>
        {
            var rgb = new byte[frameW * frameH * 3];
            if (gifW == 300) random.NextBytes(rgb);
            else for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)((i / 3 % frameW * 7 + i / 3 / frameW * 3 + f * 40 + i % 3 * 90) % 256 / 51 * 51);
            return rgb;
        }).ToList();
        var stream = new MemoryStream();
        // The writer is disposed before the stream is read, as Decode runs until the trailer byte.
        using (var gif = new GifWriter(stream, gifW, gifH, 5))
            foreach (var rgb in frames) gif.Add(frameW, frameH, rgb);

        var read = Decode(stream.ToArray(), out int w, out int h);
        Assert.Equal((gifW, gifH), (w, h));
        Assert.Equal(frames.Count, read.Count);
        for (int f = 0; f < frames.Count; f++)
        {
            // Where the file is the frame's size, every pixel is a palette colour at most one level off (the dithering).
            if (gifW != frameW) continue;
            for (int p = 0; p < gifW * gifH; p++)
            {
                var (r, g, b) = GifWriter.Colour(read[f][p]);
                Assert.InRange(Math.Abs(r - frames[f][p * 3]), 0, 52);
                Assert.InRange(Math.Abs(g - frames[f][p * 3 + 1]), 0, 44);
                Assert.InRange(Math.Abs(b - frames[f][p * 3 + 2]), 0, 52);
            }
        }
    }

    [Fact]
    public void The_palette_index_of_a_colour_gives_back_that_colour()
    {
        // Two equal colours among these indices would fail here, since Nearest can return only one
        // of them.
        for (int i = 0; i < 252; i++)
        {
            var (r, g, b) = GifWriter.Colour(i);
            Assert.Equal(i, GifWriter.Nearest(r, g, b));
        }
    }
}
