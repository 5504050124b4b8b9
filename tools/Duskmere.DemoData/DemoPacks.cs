using System.Diagnostics;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Models;
using Duskmere.DemoData.Sound;
using Duskmere.DemoData.Ui;

namespace Duskmere.DemoData;

/// <summary>
/// Builds the four demo packs the client reads as its built-in packs: models, maps, UI art and
/// sounds. Everything in them is generated here; the same build gives the same bytes.
/// </summary>
public static class DemoPacks
{
    public const string ModelPackFile = "dm-k5.wdf";
    public const string MapPackFile = "dm-maps.wdf";
    public const string UiPackFile = "dm-ui.wdf";
    public const string SoundPackFile = "dm-sound.wdf";

    public static readonly string[] Files = [ModelPackFile, MapPackFile, UiPackFile, SoundPackFile];

    /// <summary>Writes the packs into <paramref name="outDir"/> (created when missing). Each pack is
    /// written to a temporary file first and then moved over the old one, so a failed or interrupted
    /// build never leaves half a pack behind.</summary>
    public static IReadOnlyList<(string File, long Bytes, long Milliseconds)> Build(string outDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(outDir);
        Directory.CreateDirectory(outDir);
        var builders = new (string File, Func<byte[]> Build)[]
        {
            (ModelPackFile, ModelPackBuilder.Build),
            (MapPackFile, MapBuilder.Build),
            (UiPackFile, UiPackBuilder.Build),
            (SoundPackFile, SoundBuilder.Build),
        };

        // The packs do not depend on one another: build them side by side.
        var results = new (string, long, long)[builders.Length];
        Parallel.For(0, builders.Length, i =>
        {
            var clock = Stopwatch.StartNew();
            var bytes = builders[i].Build();
            var path = Path.Combine(outDir, builders[i].File);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            results[i] = (builders[i].File, bytes.Length, clock.ElapsedMilliseconds);
        });
        return results;
    }
}
