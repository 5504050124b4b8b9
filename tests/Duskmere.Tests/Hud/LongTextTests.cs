using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Demo;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

/// <summary>
/// The longest texts the demo shows in two narrow places: item names in the item bar's picker wrap
/// only between the words written together in the shipped table, and the Events list's longest row
/// ends in "..." inside its row instead of being cut at the edge.
/// </summary>
public sealed class LongTextTests : OwnContext
{
    [Fact]
    public void The_longest_shipped_item_names_wrap_between_their_words_in_the_item_picker()
    {
        using var kit = new HudKit();
        kit.Rig.Store.AddText("itemtype", File.ReadAllText(Path.Combine(ShippedTables.Dir, "itemtype.txt")));
        ItemCatalog.Reset();
        try
        {
            var inventory = new Inventory();
            // The longest names, and the longest written as one word.
            var names = ItemCatalog.AllTypes().Select(t => (Type: t, Name: ItemCatalog.Get(t)!.Name)).OrderByDescending(n => n.Name.Length).ToList();
            var longest = names.Take(4).Concat(names.Where(n => !n.Name.Contains(' ', StringComparison.Ordinal)).Take(3)).Distinct().ToList();
            Assert.Contains(longest, n => n.Name == "NormalThunderGem");
            var uid = 1u;
            foreach (var (type, _) in longest)
            {
                inventory.Set(new ItemInfoPacket { Uid = uid++, ItemType = type });
            }

            var bar = new ItemBar(kit.Hud.Root, inventory, _ => { });
            bar.OpenPicker(0);
            foreach (var row in bar.PickerRows)
            {
                var label = row.FindChild("Name")!.FindComponent<Text>()!;
                var lines = label.Layout.LinesText().Split('\n');
                Assert.Equal(label.Value.Replace(" ", string.Empty, StringComparison.Ordinal), string.Concat(lines).Replace(" ", string.Empty, StringComparison.Ordinal));
                for (var i = 1; i < lines.Length; i++)
                {
                    // Each break falls where a small letter meets a capital, or at a space.
                    var before = lines[i - 1][^1];
                    var after = lines[i][0];
                    Assert.True(label.Value.Contains(lines[i - 1] + " " + lines[i], StringComparison.Ordinal) || (char.IsLower(before) && char.IsUpper(after)), "broken inside a word: " + string.Join(" / ", lines));
                }

                Assert.All(label.Layout.Lines, l => Assert.True(l.Width <= ((RectNode)label.Node).Width + 0.01f, label.Value));
            }
        }
        finally
        {
            ItemCatalog.Reset();
        }
    }

    [Fact]
    public void The_longest_events_row_ends_in_an_ellipsis_inside_its_row()
    {
        using var kit = new HudKit();
        var info = new InfoPanel(kit.Hud.Root, _ => { });
        info.Open("Events", ["/classpk"], [], null, "Asking the server...");
        var rows = EventsTravel.Rows(_ => { }, null, null, null);
        info.Prepend(rows);
        var longest = rows.Select(r => r.Text).OrderByDescending(t => t.Length).First();
        var labels = info.Root.Children.OfType<RectNode>().Where(n => n.Name == "Row" && n.ActiveSelf).Select(n => n.FindComponent<Text>()!).ToList();
        var label = labels.Single(l => l.Value == longest);

        var shown = label.Layout.LinesText();
        Assert.EndsWith("...", shown, StringComparison.Ordinal);
        Assert.StartsWith(shown[..^3].Replace("\n", " ", StringComparison.Ordinal), longest, StringComparison.Ordinal);
        var width = ((RectNode)label.Node).Width;
        Assert.All(label.Layout.Lines, l => Assert.True(l.Width <= width + 0.01f));

        // A row that fits shows whole.
        var whole = labels.Where(l => !l.Layout.Truncated && l.Layout.Lines.All(x => x.Width <= width)).ToList();
        Assert.NotEmpty(whole);
        Assert.All(whole, l => Assert.Equal(l.Value, l.Layout.LinesText().Replace("\n", " ", StringComparison.Ordinal)));
    }
}
