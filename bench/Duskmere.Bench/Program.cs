/*
 * Chooses by the first argument between two direct measurements, which print or run without
 * BenchmarkDotNet, and the benchmark switcher, which receives any other command line unchanged.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Duskmere.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["drawcounts", ..])
        {
            DrawCounts();
            return;
        }

        // Matches exactly three arguments; with more or fewer, the switcher gets them. Text that
        // is not an integer makes int.Parse throw.
        if (args is ["allocs", var n, var f])
        {
            AllocationProbe.Run(int.Parse(n, CultureInfo.InvariantCulture), int.Parse(f, CultureInfo.InvariantCulture));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>The 3D pass's draws with 0, 25, 60 and 225 walking characters in view, and per character.</summary>
    private static void DrawCounts()
    {
        var empty = Count(0);
        Console.WriteLine("characters  draws  per character");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{0,10}  {empty,5}"));
        foreach (var n in new[] { 25, 60, 225 })
        {
            var draws = Count(n);
            // Subtracting the empty scene leaves the characters' own draws: 130 draws against 5
            // for 25 characters gives 5.00.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,10}  {draws,5}  {(draws - empty) / (double)n,6:0.00}"));
        }
    }

    /// <summary>
    /// Builds a new scene for each count and warms it before reading the draws.
    /// </summary>
    private static int Count(int characters)
    {
        var scene = new WorldScene(characters);
        scene.Warm(300);
        return scene.DrawCount();
    }
}
