/*
 * Checks the rule for resource names and the two stores that apply it. ResourceNames.IsPlain is
 * tested directly, then the folder and memory stores must answer null for names that break it.
 * Callers give names without an extension, and the method called decides which kind of file is
 * looked for.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

public class ResourceStoreTests
{
    /// <summary>
    /// Dots inside a name are fine, as in "panel_bg-2.v1", but two in a row are refused even in
    /// "a..b". Empty segments, backslashes, colons, spaces and the non-ASCII "Ærwen" are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("Shop/emoneyshop", true)]
    [InlineData("MapAltitude/1002", true)]
    [InlineData("UI/panel_bg-2.v1", true)]
    [InlineData("..", false)]
    [InlineData("../secret", false)]
    [InlineData("UI/../../secret", false)]
    [InlineData("a..b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("UI//panel", false)]
    [InlineData("UI/", false)]
    [InlineData("./UI", false)]
    [InlineData("UI\\panel", false)]
    [InlineData("C:panel", false)]
    [InlineData("my item", false)]
    [InlineData("", false)]
    [InlineData("Ærwen", false)]
    public void Only_plain_relative_names_are_accepted(string name, bool plain)
    {
        Assert.Equal(plain, ResourceNames.IsPlain(name));
    }

    [Fact]
    public void Folder_store_reads_texts_bytes_and_pictures_and_never_leaves_its_folder()
    {
        using var dir = new TempFolder();
        var root = Path.Combine(dir.Path, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Shop"));
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        // The first three bytes are a UTF-8 byte order mark, which must not appear in the text
        // read back.
        File.WriteAllBytes(Path.Combine(root, "Shop", "emoneyshop.txt"), [0xEF, 0xBB, 0xBF, .. "crowns\tprice"u8]);
        File.WriteAllBytes(Path.Combine(root, "MapAltitude.bytes"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(root, "UI", "logo.jpg"), [0xFF, 0xD8]);
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "outside");

        var store = new FolderResourceStore(root);

        Assert.Equal("crowns\tprice", store.Text("Shop/emoneyshop"));
        Assert.Equal([1, 2, 3], store.Bytes("MapAltitude"));
        Assert.Equal([0xFF, 0xD8], store.Picture("UI/logo"));
        // secret.txt does exist one level above the root, so null here means the name was refused,
        // not that nothing was found.
        Assert.Null(store.Text("../secret"));
        Assert.Null(store.Text(Path.Combine(dir.Path, "secret")));
        Assert.Null(store.Text("Shop/none"));
        // This name exists as .txt, which Bytes must not return.
        Assert.Null(store.Bytes("Shop/emoneyshop"));
    }

    [Fact]
    public void Memory_store_follows_the_same_name_rule()
    {
        var store = new MemoryResourceStore().AddText("../x", "no").AddText("ok", "yes");
        Assert.Null(store.Text("../x"));
        Assert.Equal("yes", store.Text("ok"));
    }
}
