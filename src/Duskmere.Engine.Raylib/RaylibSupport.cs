using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duskmere.Engine.Raylib;

/// <summary>Whether raylib's native library loads on this machine, and why not.</summary>
public static class RaylibSupport
{
    private static readonly Lazy<string?> Reason = new(Probe);

    /// <summary>Null when raylib can be used; otherwise one line saying why not.</summary>
    public static string? UnavailableReason => Reason.Value;

    /// <summary>Whether this machine is one raylib ships a native library for.</summary>
    public static bool PlatformShipped =>
        RuntimeInformation.ProcessArchitecture == Architecture.X64 ||
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ||
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX);

    /// <summary>Folder of the shipped fonts.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static string? Probe()
    {
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return null;
        }
        catch (DllNotFoundException e)
        {
            return "raylib's native library cannot load on " + RuntimeInformation.RuntimeIdentifier + ": " + e.Message;
        }
        catch (BadImageFormatException e)
        {
            return "raylib's native library cannot load on " + RuntimeInformation.RuntimeIdentifier + ": " + e.Message;
        }
        catch (EntryPointNotFoundException e)
        {
            return "raylib's native library is incomplete on " + RuntimeInformation.RuntimeIdentifier + ": " + e.Message;
        }
    }
}
