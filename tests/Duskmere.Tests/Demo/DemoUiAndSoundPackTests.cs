/*
 * Compares what the demo UI and sound packs contain with what refers to it: the shipped item and
 * shop tables, the honor store, the creation screen's layout and text, and the sound list. Each
 * test opens its pack from the shared fixture and closes it when done. The layout, text table and
 * sound list are parsed here by hand, so a change to one of those formats must be made in these
 * tests too. Most checks walk a list of expected names and put the missing one in the failure
 * message.
 */
using System.Globalization;
using System.Text;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>The demo UI pack has an icon for every demo item and the whole creation screen; the
/// demo sound pack has every sound its list names and the interface sounds the client plays.</summary>
[Collection("demo-packs")]
public sealed class DemoUiAndSoundPackTests(DemoPacksFixture packs)
{
    private const string Art = "dm/ui/create/";

    [Fact]
    public void Every_item_of_the_shipped_tables_has_a_bag_icon_and_a_ground_icon()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var ui = new UiPack(wdf);
        // Gathers item types from the first column of two tables and from the comma-separated
        // fourth column of the shops, with repeats removed.
        var types = ShippedTables.Rows("itemtype").Concat(ShippedTables.Rows("itemdesc")).Select(r => uint.Parse(r[0], CultureInfo.InvariantCulture))
            .Concat(ShippedTables.Rows("shops").SelectMany(r => r[3].Split(',')).Select(t => uint.Parse(t, CultureInfo.InvariantCulture)))
            .Distinct().ToList();
        // Sorting makes the order irrelevant, but the match is exact both ways: an item missing
        // from the packs, an item no table uses, or a duplicate in DemoIds.Items fails.
        Assert.Equal(DemoIds.Items.Order(), types.Order());
        foreach (var type in types)
        {
            var icon = ui.Icon(type, 0);
            Assert.False(icon == null, "icon of " + type);
            Assert.Equal((48, 48), (icon.Width, icon.Height));
            Assert.False(ui.GroundIcon(type, 0) == null, "ground icon of " + type);
        }

        // Money on the ground shows a gold pile.
        Assert.NotNull(ui.GroundIcon(1091020, 0));
    }

    [Fact]
    public void Every_good_of_the_honor_store_has_its_own_icon()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var ui = new UiPack(wdf);
        // Nothing is sorted here, so the art's types must follow the store's own order.
        Assert.Equal(Duskmere.Net.ArenaPacket.HonorStore.Select(g => g.ItemType), Duskmere.DemoData.Ui.HonorStoreArt.Types);
        foreach (var (type, _) in Duskmere.Net.ArenaPacket.HonorStore)
        {
            // The file name is checked before the icon is loaded, so a good that borrows another
            // item's picture fails even though it would show something.
            Assert.True(ui.Icons.TryGetValue(type, out var file), "icon of " + type);
            Assert.Equal("item" + type.ToString(CultureInfo.InvariantCulture), file);
            Assert.NotNull(ui.Icon(type, 0));
        }
    }

    [Fact]
    public void The_creation_screen_finds_its_layout_text_table_and_every_picture()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var ui = new UiPack(wdf);
        var layout = ui.Text(Art + "layout.ini");
        Assert.False(string.IsNullOrEmpty(layout));
        // Fields are split at single spaces, so a doubled space adds an empty field and upsets the
        // length checks below.
        var lines = layout.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(' ')).ToList();
        string[] plain = ["bg", "bandtop", "bandbottom", "bodypainting", "roller", "bodyhint", "namefield", "bodysize", "confirm"];
        string[] buttons = ["back", "next", "big", "small", "create", "ok", "cancel", "head"];
        foreach (var key in plain.Concat(buttons))
        {
            var line = lines.FirstOrDefault(l => l[0] == "img" && l[1] == key);
            Assert.False(line == null, "img " + key);
            // Six fields are the word img, the key and four numbers, which are parsed with a point
            // as the decimal sign whatever the machine's culture.
            Assert.Equal(6, line.Length);
            Assert.All(line[2..], n => Assert.True(float.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out _)));
        }

        foreach (var key in new[] { "classinfo", "bodyinfo", "name", "confirmname", "confirmbody", "confirmclass" })
        {
            Assert.Contains(lines, l => l.Length == 4 && l[0] == "text" && l[1] == key);
        }

        // The layout counts its cards and silhouettes from 1 to 12, while the text table counts
        // its vocations from 0 to 11.
        for (var v = 1; v <= 12; v++)
        {
            var n = v.ToString(CultureInfo.InvariantCulture);
            Assert.Contains(lines, l => l.Length == 6 && l[0] == "card" && l[1] == n);
            Assert.Contains(lines, l => l.Length == 6 && l[0] == "silbig" && l[1] == n);
            Assert.Contains(lines, l => l.Length == 6 && l[0] == "silsmall" && l[1] == n);
        }

        // The head button has no entry here because its pictures are the numbered head1 to head12
        // added below.
        string[] faces =
        [
            "back", "backover", "next", "nextover", "nextpressed", "big", "bigover", "bigselected", "small", "smallover",
            "smallselected", "create", "createover", "createpressed", "ok", "okover", "okpressed", "cancel", "cancelover", "cancelpressed",
        ];
        // That makes 53 pictures: 9 plain, 20 button faces and 24 numbered ones. The silbig and
        // silsmall rows have no pictures under those names; only sil1 to sil12 are looked for.
        var pictures = plain.Concat(faces).Concat(Enumerable.Range(1, 12).SelectMany(v => new[] { "head" + v, "sil" + v }));
        foreach (var name in pictures)
        {
            Assert.False(ui.Texture(Art + name) == null, "picture " + name);
        }
    }

    [Fact]
    public void The_build_panels_caption_is_clear_of_its_buttons()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var lines = new UiPack(wdf).Text(Art + "layout.ini")!.Split('\n').Select(l => l.Trim().Split(' ')).ToList();
        (float X, float Y, float W, float H) Img(string key)
        {
            // The length is tested first so that short or blank lines are passed over before their
            // second field is read. A key that is absent makes First throw.
            var l = lines.First(l => l.Length == 6 && l[0] == "img" && l[1] == key);
            var n = l[2..].Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return (n[0], n[1], n[2], n[3]);
        }

        // The painter writes the caption at (12, 10) of the panel's picture, two dots a pixel, 7 dots high;
        // the picture is drawn at its own size.
        var panel = Img("bodysize");
        // The font's width is in dots, so it is doubled to pixels, and the 7 dots of height become
        // 14.
        var caption = (X: panel.X + 12, Y: panel.Y + 10, W: (float)Duskmere.DemoData.Art.PixelFont.Width("BUILD") * 2, H: 14f);
        foreach (var key in new[] { "big", "small" })
        {
            var b = Img(key);
            // Two rectangles are apart when one lies wholly to the left, right, above or below the
            // other. Touching edges count as apart.
            var apart = b.X >= caption.X + caption.W || b.X + b.W <= caption.X || b.Y >= caption.Y + caption.H || b.Y + b.H <= caption.Y;
            Assert.True(apart, key + " covers the caption");
            Assert.True(b.Y + b.H <= panel.Y + panel.H && b.X + b.W <= panel.X + panel.W, key + " inside the panel");
        }

        // The caption's offset is in picture pixels, so it only holds in layout units while the
        // layout gives the panel its picture's exact size.
        var picture = Duskmere.DemoData.Ui.CreateArt.All().First(p => p.Name == "bodysize").Picture;
        Assert.Equal((panel.W, panel.H), ((float)picture.Width, (float)picture.Height));
    }

    [Fact]
    public void The_creation_text_table_has_every_description_and_name()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var text = new UiPack(wdf).Text(Art + "selectCharacter.ini");
        Assert.NotNull(text);

        // Sections and entries as the screen reads them.
        var entries = new Dictionary<string, string>();
        // Entries are stored as section, dot, key, so the same key can occur in two sections.
        // Lines before the first header would get an empty section name.
        var section = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('['))
            {
                section = line.Trim('[', ']');
            }
            else if (line.IndexOf('=', StringComparison.Ordinal) > 0)
            {
                // Only the first equals sign splits the line, so a value may contain more of them.
                var at = line.IndexOf('=', StringComparison.Ordinal);
                // Assigning through the indexer lets a repeated key replace the earlier value,
                // where Add would throw.
                entries[section + "." + line[..at]] = line[(at + 1)..];
            }
        }

        // Asks for 28 entries: 12 info texts, 12 vocations and 4 shapes. Each must be present and
        // not empty.
        var keys = Enumerable.Range(0, 6).SelectMany(k => new[] { "info.info" + k, "info.infoII" + k })
            .Concat(Enumerable.Range(0, 12).Select(v => "affirmPanel.vocation" + v))
            .Concat(Enumerable.Range(0, 4).Select(n => "affirmPanel.shape" + n));
        foreach (var key in keys)
        {
            Assert.True(entries.TryGetValue(key, out var value) && value.Length > 0, key);
        }
    }

    [Fact]
    public void Every_sound_the_list_names_is_a_readable_wav_and_the_interface_sounds_exist()
    {
        using var wdf = packs.Open(GameAudio.FileName);
        var list = Encoding.ASCII.GetString(wdf.Read("dm/sound.ini")!);
        // Starts with interface sounds, which are required whether or not the list mentions them.
        // The set absorbs names that the list repeats.
        var named = new HashSet<string> { "btnclick", "dlgopen", "dlgclose", GameAudio.LevelUp, GameAudio.Equip, GameAudio.Unequip, GameAudio.Refused, GameAudio.AddPoint, GameAudio.Sell, GameAudio.Repair };
        var lines = list.Split('\n').Select(l => l.Trim().Split(' ')).ToList();
        foreach (var f in lines)
        {
            // The sound's name is the last field of each accepted form, and its position depends
            // on the field count. Lines of another shape are ignored, so a malformed entry adds
            // nothing to check.
            switch (f[0])
            {
                case "hit" or "media" when f.Length == 3:
                    named.Add(f[2]);
                    break;
                case "action" when f.Length == 4:
                    named.Add(f[3]);
                    break;
                // Only swing lines whose second field is 1 have their sound checked.
                case "swing" when f.Length == 5 && f[1] == "1":
                    named.Add(f[4]);
                    break;
            }
        }

        // Steps, hurt and death for every body; the hit sound of the sword family.
        foreach (var body in DemoIds.Bodies)
        {
            foreach (var action in new[] { "110", "111", "120", "121", "320", "330" })
            {
                Assert.Contains(lines, f => f.Length == 4 && f[0] == "action" && f[1] == body.ToString(CultureInfo.InvariantCulture) && f[2] == action);
            }
        }

        Assert.Contains(lines, f => f.Length == 3 && f[0] == "hit" && f[1] == (DemoIds.Sword / 1000).ToString(CultureInfo.InvariantCulture));
        foreach (var name in named)
        {
            // The bytes are parsed as well as found, so a file that does not decode to a clip
            // fails under its name.
            var clip = GameAudio.Wav(name, wdf.Read("dm/sound/" + name + ".wav"));
            Assert.False(clip == null, "sound " + name);
        }
    }
}
