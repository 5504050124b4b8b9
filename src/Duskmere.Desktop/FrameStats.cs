using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;

namespace Duskmere.Desktop;

/// <summary>
/// A diagnostic for measuring the client: with DM_FRAMESTATS set to a number of seconds, every
/// that many seconds (and once at exit) the log gets one line "FRAMESTATS" with the frames drawn
/// so far, the main thread's CPU time (Linux: utime + stime of /proc/thread-self/stat, read on the
/// main thread), the garbage collections of each generation, their total pause, the managed heap
/// the resident size, the C heap's bytes in use, free and in blocks of their own mapping (glibc's
/// allocator over all its arenas: most of the native memory the GL driver holds lives there) and the meshes and textures held by
/// the GPU. While it is on, the auto-test's trace lines are off, so that what is
/// measured is the client and not its diagnostics. Off (and free) without the variable.
/// </summary>
internal sealed class FrameStats
{
    private readonly long _every;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frames;
    private long _next;

    private FrameStats(double seconds)
    {
        _every = (long)(seconds * Stopwatch.Frequency);
        _next = _every;
    }

    /// <summary>The diagnostic when DM_FRAMESTATS names a positive number of seconds, else null.</summary>
    public static FrameStats? FromEnvironment() =>
        double.TryParse(Env.Get("DM_FRAMESTATS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? new FrameStats(s) : null;

    /// <summary>Counts a drawn frame; writes the line when its time has come. Called on the main thread.</summary>
    public void Frame()
    {
        _frames++;
        AppDiagnostics.Trace = false;
        if (_clock.ElapsedTicks >= _next)
        {
            _next += _every;
            Write();
        }
    }

    /// <summary>Writes the line now (at exit).</summary>
    public void Write()
    {
        var c = CultureInfo.InvariantCulture;
        var native = NativeHeapKb();
        Log.Info("FRAMESTATS t=" + _clock.Elapsed.TotalSeconds.ToString("0.000", c)
            + " frames=" + _frames.ToString(c)
            + " cpu_ms=" + MainThreadCpuMs().ToString(c)
            + " gc=" + GC.CollectionCount(0).ToString(c) + "/" + GC.CollectionCount(1).ToString(c) + "/" + GC.CollectionCount(2).ToString(c)
            + " pause_ms=" + GC.GetTotalPauseDuration().TotalMilliseconds.ToString("0.0", c)
            + " heap_kb=" + (GC.GetTotalMemory(false) / 1024).ToString(c)
            + " committed_kb=" + (GC.GetGCMemoryInfo().TotalCommittedBytes / 1024).ToString(c)
            + " rss_kb=" + ResidentKb().ToString(c)
            + " native_inuse_kb=" + native.InUseKb.ToString(c)
            + " native_free_kb=" + native.FreeKb.ToString(c)
            + " native_mapped_kb=" + native.MappedKb.ToString(c)
            + " gl_meshes=" + GlResources.LiveMeshes.ToString(c)
            + " gl_textures=" + GlResources.LiveTextures.ToString(c));
    }

    // utime and stime (fields 14 and 15, in clock ticks of 1/100 s) of the calling thread; -1 off Linux.
    private static long MainThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }

    // The C heap's bytes in use and free in its arenas and in blocks mapped on their own (past the
    // allocator's mmap threshold), in KB; -1 each where the C library has no mallinfo2 (not Linux, a
    // glibc before 2.33, musl).
    private static (long InUseKb, long FreeKb, long MappedKb) NativeHeapKb()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (-1, -1, -1);
        }

        try
        {
            var m = MallInfo2();
            return ((long)(m.InUse / 1024), (long)(m.Free / 1024), (long)(m.HBlkHd / 1024));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (-1, -1, -1);
        }
    }

    // glibc's struct mallinfo2: ten size_t fields, of which uordblks (in use in the arenas), fordblks
    // (free in the arenas) and hblkhd (in mapped blocks) are read.
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena;
        public nuint OrdBlks;
        public nuint SmBlks;
        public nuint HBlks;
        public nuint HBlkHd;
        public nuint UsmBlks;
        public nuint FsmBlks;
        public nuint InUse;
        public nuint Free;
        public nuint KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    private static long ResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return -1;
    }
}
