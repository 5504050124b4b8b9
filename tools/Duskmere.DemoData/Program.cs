/*
 * Checks for a single output directory argument, has DemoPacks build the packs there and prints a
 * line for each; the exit code is 0 on success, 1 on a write or argument error and 2 on wrong
 * usage.
 */
using System.Globalization;

namespace Duskmere.DemoData;

/// <summary>dotnet run --project tools/Duskmere.DemoData -- OUTDIR: builds the demo packs into OUTDIR.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || args[0].Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Duskmere.DemoData OUTDIR   (builds " + string.Join(", ", DemoPacks.Files) + " into OUTDIR)");
            return 2;
        }

        try
        {
            foreach (var (file, bytes, ms) in DemoPacks.Build(args[0]))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.0} KB in {2} ms", file, bytes / 1024.0, ms));
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Exception types outside the filter are not caught here and end the program with
            // their stack trace.
            Console.Error.WriteLine("Duskmere demo data: could not write the packs to " + args[0] + ": " + e.Message);
            return 1;
        }
    }
}
