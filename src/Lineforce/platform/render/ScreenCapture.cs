using System.Buffers.Binary;
using System.IO.Compression;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Render;

/// <summary>Screen captures, taken at the end of the frame from the pixels as drawn.</summary>
public static class ScreenCapture
{
    /// <summary>Saves this frame as a PNG once it is drawn.</summary>
    public static void CapturePng(string path) => Request(path, null);

    /// <summary>Hands over this frame's pixels (RGB and PNG) once it is drawn.</summary>
    public static void Capture(Action<CapturedFrame> done) => Request(null, done);

    /// <summary>
    /// Engine.Current throws when this thread has no engine, but a missing render system is only
    /// logged, and then the callback does not run.
    /// </summary>
    static void Request(string? path, Action<CapturedFrame>? done)
    {
        var system = Engine.Current.GetSystem<RenderSystem>();
        if (system == null) { Log.Warn("screen capture asked for without a render system; nothing captured"); return; }
        system.RequestCapture(path, done);
    }
}

/// <summary>One captured frame: RGB bytes, rows top to bottom, and its PNG encoding made on first use.</summary>
public sealed class CapturedFrame
{
    byte[]? png;

    public CapturedFrame(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException($"{rgb.Length} bytes is not {width} × {height} RGB", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }
    /// <summary>
    /// Encoded once and kept, so a change to the Rgb array after the first read does not reach it.
    /// </summary>
    public byte[] Png => png ??= PngEncoder.EncodeRgb(Width, Height, Rgb);

    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Png);
    }
}

/// <summary>A minimal PNG writer: 8-bit RGB, one IDAT, no filtering beyond "none".</summary>
public static class PngEncoder
{

    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        int stride = width * 3;
        // Each row gains a leading filter byte, left at zero. For 2 × 2 pixels the stride is 6,
        // raw holds 14 bytes and the second row lands at index 8.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
            rgb.Slice(y * stride, stride).CopyTo(raw.AsSpan(y * (stride + 1) + 1));

        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            // Must be disposed before ToArray, as the zlib stream writes its last data and
            // checksum on closing.
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            compressed = ms.ToArray();
        }

        // The signature (8), three chunk frames (12 each) and the header data (13) add 57 bytes,
        // so 64 spare avoids a regrow.
        using var png = new MemoryStream(compressed.Length + 64);
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed);
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers the type and data but not the length. The first result is passed on
        // uninverted, so both spans count as one run.
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    internal static uint Crc(uint crc, ReadOnlySpan<byte> data) => Crc32.Update(crc, data);
}
