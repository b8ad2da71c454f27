using System.Buffers.Binary;
using System.Text;

namespace Lineforce.Online;

/// <summary>
/// Reads a message from a peer. Every read is checked against what is left; the first that runs past the end
/// (or finds a value out of its range) marks the message bad, and later reads give zeros, so a decoder reads
/// straight through and looks at <see cref="Bad"/> once at the end.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> data = data;
    int at;

    public bool Bad { get; private set; }
    public readonly int Left => data.Length - at;
    /// <summary>Read to the end, nothing left over and nothing out of range.</summary>
    public readonly bool Done => !Bad && at == data.Length;

    public void Fail() => Bad = true;

    ReadOnlySpan<byte> Take(int n)
    {
        if (Bad || n < 0 || n > data.Length - at) { Bad = true; return default; }
        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public byte U8() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
    public sbyte S8() => (sbyte)U8();
    public ushort U16() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public uint U32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public int S32() => (int)U32();
    public ulong U64() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(s); }
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    /// <summary>A value below the bound, or a bad message.</summary>
    public byte U8Below(int bound)
    {
        byte v = U8();
        if (v >= bound) Bad = true;
        return v;
    }

    /// <summary>A short text of plain letters, digits and a few marks, at most <paramref name="max"/> bytes.</summary>
    public string Text(int max)
    {
        int n = U8();
        if (n > max) { Bad = true; return ""; }
        var s = Take(n);
        foreach (byte b in s)
            if (!Wire.Plain(b)) { Bad = true; return ""; }
        return Bad ? "" : Encoding.ASCII.GetString(s);
    }
}

/// <summary>Writes a message into a buffer owned by the caller.</summary>
public ref struct WireWriter(Span<byte> buffer)
{
    readonly Span<byte> buffer = buffer;
    int at;

    public readonly int Length => at;
    public readonly ReadOnlySpan<byte> Written => buffer[..at];

    Span<byte> Take(int n)
    {
        if (n > buffer.Length - at) throw new InvalidOperationException($"a message of more than {buffer.Length} bytes");
        var s = buffer.Slice(at, n);
        at += n;
        return s;
    }

    public void U8(int v) => Take(1)[0] = (byte)v;
    public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void S32(int v) => U32((uint)v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    public void Text(string s, int max)
    {
        string plain = Wire.Clean(s, max);
        U8(plain.Length);
        Encoding.ASCII.GetBytes(plain, Take(plain.Length));
    }
}

public static class Wire
{
    /// <summary>Letters, digits, space and . - _ + ( ) : only: what a peer sends is shown but never read as markup.</summary>
    public static bool Plain(byte b) => b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
        or (byte)' ' or (byte)'.' or (byte)'-' or (byte)'_' or (byte)'+' or (byte)'(' or (byte)')' or (byte)':';

    public static string Clean(string s, int max)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (char c in s)
            if (c < 128 && Plain((byte)c) && sb.Length < max) sb.Append(c);
        return sb.ToString();
    }
}
