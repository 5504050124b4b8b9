using System.Diagnostics;

namespace Duskmere.Tests.Audio;

/// <summary>Makes a small Ogg Vorbis file with the Debian tool oggenc (package vorbis-tools), when it is installed.</summary>
internal static class OggTool
{
    /// <summary>The encoded bytes of the WAV, or null when oggenc is not at hand or fails.</summary>
    public static byte[]? Encode(byte[] wav)
    {
        var tool = Find("oggenc");
        if (tool == null)
        {
            return null;
        }

        var dir = Directory.CreateTempSubdirectory("oggenc-").FullName;
        try
        {
            var input = Path.Combine(dir, "in.wav");
            var output = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "-Q", "-o", output, input })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 && File.Exists(output) ? File.ReadAllBytes(output) : null;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
