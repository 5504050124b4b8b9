using NVorbis;

namespace Duskmere.Engine;

/// <summary>The outcome of a clip load: a clip, or an error text.</summary>
public sealed record AudioLoad(AudioClip? Clip, string Error)
{
    public bool Succeeded => Clip != null;
}

/// <summary>
/// Loads a local Ogg Vorbis file into a clip on the thread pool (NVorbis decodes it whole).
/// The address is a path or "file://" followed by a path. The task never faults: every failure
/// becomes an <see cref="AudioLoad"/> with an error text.
/// </summary>
public static class OggVorbisLoader
{
    public static Task<AudioLoad> LoadAsync(string address, CancellationToken cancel = default) =>
        Task.Run(() => Load(address, cancel), CancellationToken.None);

    /// <summary>The same load on the calling thread.</summary>
    public static AudioLoad Load(string address, CancellationToken cancel = default)
    {
        var path = LocalPath(address);
        if (path == null)
        {
            return new AudioLoad(null, "not a local file: " + address);
        }

        if (!File.Exists(path))
        {
            return new AudioLoad(null, "file not found: " + path);
        }

        try
        {
            using var reader = new VorbisReader(path);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || channels > 8 || rate < 1)
            {
                return new AudioLoad(null, "unsupported stream: " + channels + " channels, " + rate + " Hz");
            }

            var declared = reader.TotalSamples;
            if (declared * channels > AudioClip.MaxSamples)
            {
                return new AudioLoad(null, "track too long: " + declared + " frames");
            }

            var samples = new List<float>(declared > 0 ? (int)(declared * channels) : 1 << 16);
            var buffer = new float[channels * 4096];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                if (samples.Count + (long)n > AudioClip.MaxSamples)
                {
                    return new AudioLoad(null, "track too long");
                }

                samples.AddRange(buffer.AsSpan(0, n));
            }

            var frames = samples.Count / channels;
            if (frames < 1)
            {
                return new AudioLoad(null, "no audio in " + Path.GetFileName(path));
            }

            var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(path), frames, channels, rate, [.. samples]);
            return new AudioLoad(clip, "");
        }
        catch (OperationCanceledException)
        {
            return new AudioLoad(null, "load cancelled");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NVorbis signals a bad stream with several exception types; all are a failed load.
            return new AudioLoad(null, "not a readable Ogg Vorbis file (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    private static string? LocalPath(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = address["file://".Length..];
            if (File.Exists(rest))
            {
                return rest;
            }

            return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : rest;
        }

        return address.Contains("://", StringComparison.Ordinal) ? null : address;
    }
}
