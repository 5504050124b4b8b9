using Duskmere.DemoData;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>Builds the demo packs once for all demo tests, into a temporary folder of their own.</summary>
public sealed class DemoPacksFixture : IDisposable
{
    public DemoPacksFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "duskmere-demo-" + Guid.NewGuid().ToString("N"));
        Built = DemoPacks.Build(Folder);
    }

    public string Folder { get; }

    public IReadOnlyList<(string File, long Bytes, long Milliseconds)> Built { get; }

    public WdfArchive Open(string file) => WdfArchive.Open(Path.Combine(Folder, file));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // An archive still open elsewhere: the temporary folder is left for the system to clear.
        }
    }
}

[CollectionDefinition("demo-packs")]
public sealed class DemoPacksCollection : ICollectionFixture<DemoPacksFixture>;

/// <summary>The shipped text tables, read from assets/Resources of the checkout.</summary>
internal static class ShippedTables
{
    public static string Dir
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("checkout root not found"), "assets", "Resources");
        }
    }

    /// <summary>The TAB-separated rows of a table, comment lines ('#') and blank lines left out.</summary>
    public static List<string[]> Rows(string name, bool comments = true) =>
        File.ReadAllText(Path.Combine(Dir, name + ".txt")).Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 0 && !(comments && l[0] == '#'))
            .Select(l => l.Split('\t'))
            .ToList();
}
