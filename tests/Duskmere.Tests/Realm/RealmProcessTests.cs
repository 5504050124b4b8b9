/*
 * Runs the realm as a separate process and checks the contract a calling script relies on: one
 * ready line with both ports, then exit code 0 after a stop request. Both tests wait for the ready
 * line before asking for the stop, once by closing standard input and once by SIGTERM. The waits
 * on the realm are bounded, and a finally block kills a process that is still running.
 */
using Duskmere.Tests;
using System.Diagnostics;
using Duskmere.Tests.Session;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's executable as scripts run it: ready line on standard output, clean stop.</summary>
public class RealmProcessTests : OwnContext
{
    private static Process StartServe()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Duskmere.TestRealm.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Port 0 lets the system pick free ports, so parallel runs don't collide; the ready line
        // reports them.
        foreach (var a in new[] { dll, "serve", "--protocol", "5165", "--login-port", "0", "--game-port", "0" })
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    private static async Task<string?> ReadyLine(Process p)
    {
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // A null line means the output closed before the realm was ready.
        Assert.NotNull(line);
        Assert.Matches("^realm ready login=[0-9]+ game=[0-9]+$", line);
        return line;
    }

    [Fact]
    public async Task The_realm_stops_cleanly_when_its_standard_input_closes()
    {
        using var p = StartServe();
        try
        {
            await ReadyLine(p);
            p.StandardInput.Close();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(0, p.ExitCode);
            // The ready line has been read already, so the stop message must be the whole
            // remaining output.
            Assert.Equal("realm stopped", (await p.StandardOutput.ReadToEndAsync()).Trim());
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    [SkippableFact]
    public async Task The_realm_stops_cleanly_on_sigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "SIGTERM is a POSIX signal");
        using var p = StartServe();
        try
        {
            await ReadyLine(p);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // A process ended by an unhandled SIGTERM would report a nonzero code.
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }
}
