/*
 * Turns the bytes of a WAV file into an engine audio clip in one pass over its chunks. The walk
 * picks up the format from "fmt " and stops at the first "data" chunk, so a format chunk after it
 * has no effect. The sample bytes are then cut to whole frames and scaled to floats, with channels
 * left interleaved. Input that fails a check gives null instead of an exception.
 */
using System.Buffers.Binary;
using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class GameAudio
{
    private const int WavMinBytes = 44;

    /// <summary>
    /// Decodes a PCM WAV file into a clip named <paramref name="name"/>, or null when the bytes are
    /// not a readable 8-bit or 16-bit PCM file. Without a "fmt " chunk before "data" the sound is
    /// taken as mono, 22050 per second, 16-bit. A chunk with a negative size makes the file
    /// unreadable, so a damaged chunk walk always ends.
    /// </summary>
    public static AudioClip? Wav(string name, byte[]? b)
    {
        if (b == null || b.Length < WavMinBytes || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F')
        {
            return null;
        }

        var bytes = b.AsSpan();
        int channels = 1, rate = 22050, bits = 16;
        // Chunks start after the 12-byte RIFF header. The offset is a long so that adding a chunk
        // size near the int limit cannot wrap.
        long offset = 12;
        long dataStart;
        long dataLength;
        while (true)
        {
            if (offset + 8 > bytes.Length)
            {
                return null;
            }

            var at = (int)offset;
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            var data = offset + 8;
            if (size < 0)
            {
                return null;
            }

            if (id.SequenceEqual("data"u8))
            {
                dataStart = data;
                // A file cut short still plays: if 1000 bytes are declared and 600 remain, 600 are
                // used.
                dataLength = Math.Min(size, bytes.Length - data);
                break;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (data + 16 > bytes.Length)
                {
                    return null;
                }

                var fmt = bytes[(int)data..];
                if (BinaryPrimitives.ReadUInt16LittleEndian(fmt) != 1)
                {
                    return null;
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
            }

            // Chunks are padded to an even length, so one of size 17 moves the walk on by 8 + 17 +
            // 1 = 26 bytes.
            var next = data + size + (size & 1);
            if (next <= offset)
            {
                return null;
            }

            offset = next;
        }

        if (bits != 8 && bits != 16)
        {
            return null;
        }

        // Zero channels would divide by zero, hence the guard. The division drops an incomplete
        // last frame: 603 bytes of 16-bit stereo give 150 frames.
        var frameBytes = channels * (bits / 8);
        var frames = frameBytes == 0 ? 0 : dataLength / frameBytes;
        if (frames < 1 || channels < 1)
        {
            return null;
        }

        var count = frames * channels;
        // Must precede the allocation and the int casts below, which rely on a bounded count.
        if (count > AudioClip.MaxSamples || channels > 8 || rate < 1)
        {
            return null;
        }

        var samples = new float[count];
        var pcm = bytes.Slice((int)dataStart, (int)(count * (bits / 8)));
        if (bits == 8)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                // 8-bit samples are unsigned around 128: 0 becomes -1 and 128 becomes 0.
                samples[i] = (pcm[i] - 128) / 128f;
            }
        }
        else
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32768f;
            }
        }

        try
        {
            return AudioClip.Create(name, (int)frames, channels, rate, samples);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
