using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.Tests.Net;

/// <summary>Hand-built frames and field-placement assertions for the translator tests.</summary>
internal static class WireTestKit
{
    /// <summary>A frame of <paramref name="size"/> bytes whose body bytes all differ (mod 256) from their neighbours' positions.</summary>
    public static byte[] Patterned(int size, ushort type)
    {
        var f = new byte[size];
        for (var i = 0; i < size; i++)
        {
            f[i] = Pattern(i);
        }

        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        return f;
    }

    public static byte Pattern(int i) => (byte)((i * 31) + 7);

    public static byte[] Zeroed(int size, ushort type) => Wire5165.Frame(size, type);

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static void P8(byte[] f, int at, byte v) => f[at] = v;

    public static void P16(byte[] f, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), v);

    public static void P32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), v);

    public static void P64(byte[] f, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(at), v);

    public static ushort G16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at));

    public static uint G32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));

    public static ulong G64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at));

    public static void AssertHeader(byte[] f, int length, ushort type)
    {
        Assert.Equal(length, f.Length);
        Assert.Equal((ushort)length, G16(f, 0));
        Assert.Equal(type, G16(f, 2));
    }

    /// <summary>
    /// Asserts that every result byte is either a moved source byte (per the moves, given as
    /// result offset, source offset, count) or zero; every byte not named by a move must be zero.
    /// </summary>
    public static void AssertLayout(byte[] result, byte[] source, (int To, int From, int Count)[] moves, params int[] alsoSet)
    {
        var named = new bool[result.Length];
        named[0] = named[1] = named[2] = named[3] = true;
        foreach (var at in alsoSet)
        {
            named[at] = true;
        }

        foreach (var (to, from, count) in moves)
        {
            for (var j = 0; j < count; j++)
            {
                Assert.True(result[to + j] == source[from + j], $"result[{to + j}] = {result[to + j]}, expected source[{from + j}] = {source[from + j]}");
                named[to + j] = true;
            }
        }

        for (var i = 0; i < result.Length; i++)
        {
            if (!named[i])
            {
                Assert.True(result[i] == 0, $"result[{i}] = {result[i]}, expected 0");
            }
        }
    }
}
