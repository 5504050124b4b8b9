using System.Buffers.Binary;
using System.Text;

namespace Duskmere.Authoring;

/// <summary>
/// Writes RIFF WAV files from generated samples: plain PCM files (<see cref="Pcm16"/>,
/// <see cref="Pcm8"/>, <see cref="Tone"/>) and hand-made chunk lists (<see cref="Chunks"/>) for
/// damaged or unusual files.
/// </summary>
public static class WavWriter
{
    /// <summary>A 16-bit PCM file of interleaved samples.</summary>
    public static byte[] Pcm16(short[] samples, int channels = 1, int rate = 22050)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        return Chunks(Chunk("fmt ", Format(1, channels, rate, 16)), Chunk("data", data));
    }

    /// <summary>An 8-bit (unsigned, 128 = silence) PCM file of interleaved samples.</summary>
    public static byte[] Pcm8(byte[] samples, int channels = 1, int rate = 22050) =>
        Chunks(Chunk("fmt ", Format(1, channels, rate, 8)), Chunk("data", samples));

    /// <summary>A sine tone of <paramref name="seconds"/> at <paramref name="hertz"/>, 16-bit or 8-bit, mono.</summary>
    public static byte[] Tone(double hertz, double seconds, int rate = 22050, int bits = 16, double amplitude = 0.5)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds * rate));
        if (bits == 8)
        {
            var s8 = new byte[frames];
            for (var i = 0; i < frames; i++)
            {
                s8[i] = (byte)Math.Clamp(128 + Math.Round(127 * amplitude * Math.Sin(2 * Math.PI * hertz * i / rate)), 0, 255);
            }

            return Pcm8(s8, 1, rate);
        }

        var s16 = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            s16[i] = (short)Math.Round(32767 * amplitude * Math.Sin(2 * Math.PI * hertz * i / rate));
        }

        return Pcm16(s16, 1, rate);
    }

    /// <summary>The 16 bytes of a "fmt " chunk.</summary>
    public static byte[] Format(int formatTag, int channels, int rate, int bits)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)formatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * Math.Max(1, bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * Math.Max(1, bits / 8)));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    /// <summary>A chunk with its real size, or with <paramref name="declaredSize"/> written instead.</summary>
    public static (string Id, byte[] Data, int? DeclaredSize) Chunk(string id, byte[] data, int? declaredSize = null) =>
        (id, data, declaredSize);

    /// <summary>"RIFF", the total size, "WAVE", then the chunks, each padded to an even length
    /// (unless it declares its own size); the file is padded with zeros to at least 44 bytes.</summary>
    public static byte[] Chunks(params (string Id, byte[] Data, int? DeclaredSize)[] chunks)
    {
        using var output = new MemoryStream();
        output.Write("RIFF"u8);
        output.Write(new byte[4]);
        output.Write("WAVE"u8);
        Span<byte> size = stackalloc byte[4];
        foreach (var (id, data, declared) in chunks)
        {
            output.Write(Encoding.ASCII.GetBytes(id.PadRight(4)[..4]));
            BinaryPrimitives.WriteInt32LittleEndian(size, declared ?? data.Length);
            output.Write(size);
            output.Write(data);
            if (declared == null && (data.Length & 1) == 1)
            {
                output.WriteByte(0);
            }
        }

        while (output.Length < 44)
        {
            output.WriteByte(0);
        }

        var bytes = output.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
