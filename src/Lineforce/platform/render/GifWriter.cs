namespace Lineforce.Platform.Render;

/// <summary>
/// An animated GIF written frame by frame: every chat, browser and file viewer shows one, and it takes no library.
/// Frames are scaled down to the file's size (each pixel the mean of its block) and put on one fixed palette of
/// 6 × 7 × 6 colours, ordered-dithered, which keeps the writer small and every frame's colours alike; the file
/// loops for ever.
/// </summary>
public sealed class GifWriter : IDisposable
{
    readonly Stream output;
    readonly int width, height, delay;
    readonly byte[] indices;

    public GifWriter(Stream output, int width, int height, int delayHundredths)
    {
        if (width is < 1 or > 65535 || height is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), "a GIF is 1 to 65535 pixels a side");
        (this.output, this.width, this.height, delay) = (output, width, height, Math.Clamp(delayHundredths, 1, 65535));
        indices = new byte[width * height];
        Span<byte> head = stackalloc byte[13];
        "GIF89a"u8.CopyTo(head);
        Le16(head[6..], width);
        Le16(head[8..], height);
        head[10] = 0xF7; // a global table of 256 colours, 8 bits a channel
        output.Write(head);
        for (int i = 0; i < 256; i++)
        {
            var (r, g, b) = Colour(i);
            output.Write([r, g, b]);
        }
        // Loops for ever.
        output.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    public int Frames { get; private set; }

    /// <summary>The palette: red 6 levels, green 7, blue 6; the four entries past 252 are black.</summary>
    public static (byte r, byte g, byte b) Colour(int index) =>
        index >= 252 ? ((byte)0, (byte)0, (byte)0) : ((byte)(index / 42 * 51), (byte)(index / 6 % 7 * 255 / 6), (byte)(index % 6 * 51));

    public static byte Nearest(int r, int g, int b) => (byte)((r * 5 + 127) / 255 * 42 + (g * 6 + 127) / 255 * 6 + (b * 5 + 127) / 255);

    /// <summary>Adds a frame of RGB rows, top to bottom, of any size.</summary>
    public void Add(int frameWidth, int frameHeight, ReadOnlySpan<byte> rgb)
    {
        // A capture asked for just before the end arrives after it: the file is whole already.
        if (closed || frameWidth < 1 || frameHeight < 1 || rgb.Length < frameWidth * frameHeight * 3) return;
        for (int y = 0; y < height; y++)
        {
            int y0 = y * frameHeight / height, y1 = Math.Max(y0 + 1, (y + 1) * frameHeight / height);
            for (int x = 0; x < width; x++)
            {
                int x0 = x * frameWidth / width, x1 = Math.Max(x0 + 1, (x + 1) * frameWidth / width);
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int at = (sy * frameWidth + sx) * 3;
                        r += rgb[at]; g += rgb[at + 1]; b += rgb[at + 2]; n++;
                    }
                // Ordered dithering: a dark gradient would otherwise show as a few broad bands.
                float d = Bayer[(y & 3) * 4 + (x & 3)] / 16f - 0.47f;
                indices[y * width + x] = Nearest(Clamp(r / n + d * 51f), Clamp(g / n + d * 42.5f), Clamp(b / n + d * 51f));
            }
        }
        Span<byte> control = [0x21, 0xF9, 0x04, 0x04, 0, 0, 0, 0];
        Le16(control[4..], delay);
        output.Write(control);
        Span<byte> image = stackalloc byte[10];
        image[0] = 0x2C;
        Le16(image[5..], width);
        Le16(image[7..], height);
        output.Write(image);
        output.WriteByte(8);
        Lzw(indices);
        output.WriteByte(0);
        Frames++;
    }

    bool closed;

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        output.WriteByte(0x3B);
        output.Dispose();
    }

    static readonly byte[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    static int Clamp(float v) => (int)Math.Clamp(v, 0f, 255f);

    static void Le16(Span<byte> to, int v) { to[0] = (byte)v; to[1] = (byte)(v >> 8); }

    // GIF's LZW: codes from 9 bits up to 12, least significant bit first, in blocks of up to 255 bytes.
    void Lzw(ReadOnlySpan<byte> pixels)
    {
        const int Clear = 256, End = 257;
        var table = new Dictionary<int, int>(4096);
        int next = 258, size = 9;
        var block = new byte[256];
        int blockLength = 0, bits = 0, buffer = 0;

        void Emit(int code)
        {
            buffer |= code << bits;
            bits += size;
            while (bits >= 8)
            {
                block[1 + blockLength++] = (byte)buffer;
                buffer >>= 8;
                bits -= 8;
                if (blockLength == 255) Flush();
            }
        }
        void Flush()
        {
            if (blockLength == 0) return;
            block[0] = (byte)blockLength;
            output.Write(block, 0, blockLength + 1);
            blockLength = 0;
        }

        Emit(Clear);
        int prefix = pixels[0];
        for (int i = 1; i < pixels.Length; i++)
        {
            int key = prefix << 8 | pixels[i];
            if (table.TryGetValue(key, out int code)) { prefix = code; continue; }
            Emit(prefix);
            if (next < 4096)
            {
                table[key] = next++;
                // The decoder widens a step after it adds the code that fills the width.
                if (next > 1 << size && size < 12) size++;
            }
            else
            {
                Emit(Clear);
                table.Clear();
                next = 258;
                size = 9;
            }
            prefix = pixels[i];
        }
        Emit(prefix);
        // The decoder adds a code on reading that last one, and may widen before the end code.
        if (next == 1 << size && size < 12) size++;
        Emit(End);
        if (bits > 0) { block[1 + blockLength++] = (byte)buffer; if (blockLength == 255) Flush(); }
        Flush();
    }
}
