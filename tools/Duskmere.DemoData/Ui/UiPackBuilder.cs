/*
 * Assembles the whole demo UI archive in memory and returns its bytes. Build makes one WdfWriter
 * and hands it to each step, which adds its entries under fixed paths; the writer's own Build
 * comes last, once everything is in. The art classes yield path and canvas pairs, which Pictures
 * encodes to PNG and adds, while Icons and CreateScreen also write the index, layout and text
 * entries that go with their images. Encoding may run on several threads, but the writer is only
 * touched from the calling thread, so entries go in in list order.
 */
using System.Globalization;
using System.Text;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// Builds dm-ui.wdf: a bag icon and a ground icon for every demo item (dm/icons.ini, dm/mapicons.ini,
/// dm/icon/*.png, dm/mapicon/*.png), the hero
/// creation screen (its layout, text table and art under dm/ui/create/), the HUD's pictures, the whisper window's art, the revive buttons' faces,
/// the team window's "team/" art, the player stall's "booth/" art, the guild window's "guild/" art, the quest catalog "dm/questinfo.ini", the portraits "face/N" and the team-leader crown "leader/0" to "leader/4".
/// </summary>
public static class UiPackBuilder
{
    public const string Art = "dm/ui/create/";
    public const string LayoutPath = Art + "layout.ini";
    public const string TextPath = Art + "selectCharacter.ini";

    /// <summary>The six classes in the order of the creation screen's class table.</summary>
    public static readonly (string Name, Rgba Colour, string Info, string Build)[] Classes =
    [
        ("Taoist", Rgba.Hex(0x3a6ab0), "Taoists bend fire and light to their will. They strike from afar and mend their friends.", "A Taoist needs a clear mind more than broad shoulders."),
        ("Zerada", Rgba.Hex(0x8a3aa0), "The Zerada walk between shadow and dusk, calling on old spirits to fight beside them.", "The Zerada favour a light frame that slips through the mire."),
        ("Archer", Rgba.Hex(0x3a8a3a), "Archers keep their foes at bay with bow and eagle eye, and never miss the same mark twice.", "An archer's build decides the draw of the bow."),
        ("Warrior", Rgba.Hex(0xa03a2a), "Warriors wear heavy mail and stand in the front line, sword and shield in hand.", "Warriors of a big build carry heavier armour."),
        ("Ninja", Rgba.Hex(0x404048), "Ninjas strike fast and vanish, their twin blades quicker than the eye.", "A slight ninja is a hard ninja to see."),
        ("Monk", Rgba.Hex(0xc08a2a), "Monks fight with open hands and a calm heart, and shield their friends from harm.", "A monk's strength lies in balance, whatever the build."),
    ];

    public static byte[] Build()
    {
        var wdf = new WdfWriter();
        SocialArt.AddTo(wdf);
        Icons(wdf);
        ItemTextFiles.Add(wdf);
        CreateScreen(wdf);
        Pictures(wdf, TeamArt.All());
        Pictures(wdf, VipArt.All());
        Pictures(wdf, BoothArt.All());
        Pictures(wdf, FaceShopArt.All());
        Pictures(wdf, GuildArt.All());
        QuestInfoFile.Add(wdf);
        // Concat is lazy: the joined sequence is walked once, by ToArray inside Pictures, so this
        // whole group shares one parallel encoding pass and its canvases are in memory together.
        Pictures(wdf, HudArt.All().Concat(HudIconArt.All()).Concat(ChatArt.All()).Concat(FaceArt.All()).Concat(LeaderArt.All()).Concat(ReviveArt.All()).Concat(SkillArt.All()).Concat(StatusArt.All()).Concat(NobleArt.All()));
        return wdf.Build();
    }

    private static void Icons(WdfWriter wdf)
    {
        var index = new IconIndexWriter();
        foreach (var type in DemoIds.Items)
        {
            // The same name goes into the index and the PNG path, so the two must change together.
            // Type 1000000 would give item1000000 and dm/icon/item1000000.png.
            var name = "item" + type.ToString(CultureInfo.InvariantCulture);
            index.Add(type, name);
            wdf.Add("dm/icon/" + name + ".png", Png(IconArt.Draw(type)));
        }

        // These types share the index and the item prefix with the loop above, and no duplicates
        // are filtered here, so the two lists should stay disjoint.
        foreach (var type in HonorStoreArt.Types)
        {
            var name = "item" + type.ToString(CultureInfo.InvariantCulture);
            index.Add(type, name);
            wdf.Add("dm/icon/" + name + ".png", Png(HonorStoreArt.Draw(type)));
        }

        wdf.Add(IconIndexWriter.IconsPath, index.Build());

        // Ground icons, for items lying on the map.
        var ground = new IconIndexWriter();
        // Except drops steeds already among the demo items, so such a steed gets one ground icon
        // instead of two.
        foreach (var type in DemoIds.Items.Concat(IconArt.Gold).Concat(IconArt.Steeds.Except(DemoIds.Items)))
        {
            var name = "ground" + type.ToString(CultureInfo.InvariantCulture);
            ground.Add(type, name);
            wdf.Add("dm/mapicon/" + name + ".png", Png(IconArt.Ground(type)));
        }

        wdf.Add(IconIndexWriter.GroundIconsPath, ground.Build());
    }

    private static void CreateScreen(WdfWriter wdf)
    {
        var layout = new StringBuilder();
        layout.Append("# Hero creation: pieces on the 1024 x 768 stage (kind key x y w h; text: x y)\n");
        void Img(string key, int x, int y, int w, int h) => layout.Append(CultureInfo.InvariantCulture, $"img {key} {x} {y} {w} {h}\n");
        void Text(string key, int x, int y) => layout.Append(CultureInfo.InvariantCulture, $"text {key} {x} {y}\n");

        Img("bg", 0, 0, 1024, 768);
        Img("bandtop", 0, 0, 1024, 64);
        Img("bandbottom", 0, 704, 1024, 64);
        Img("back", 40, 714, 140, 44);
        Img("next", 844, 714, 140, 44);
        // Has the same rectangle as next; move both together to keep them on one spot.
        Img("create", 844, 714, 140, 44);
        // Fills the gap between the bands: it starts at 64, where the top one ends, and 64 + 640 =
        // 704, where the bottom one begins.
        Img("bodypainting", 0, 64, 1024, 640);
        Img("roller", 720, 110, 270, 260);
        Img("bodyhint", 720, 380, 270, 40);
        Img("namefield", 720, 440, 270, 48);
        // The build panel's caption stands in its top strip, clear of the two buttons below it.
        Img("bodysize", 250, 580, 400, 104);
        Img("big", 290, 626, 140, 44);
        Img("small", 470, 626, 140, 44);
        // Centred on the stage: (1024 - 400) / 2 = 312 and (768 - 400) / 2 = 184. The pieces and
        // texts of the dialog below have stage coordinates of their own, so they must be shifted
        // along with it.
        Img("confirm", 312, 184, 400, 400);
        Img("head", 342, 244, 120, 150);
        Img("ok", 352, 504, 140, 44);
        Img("cancel", 532, 504, 140, 44);
        Text("classinfo", 217, 596);
        Text("bodyinfo", 735, 130);
        Text("name", 800, 457);
        Text("confirmname", 482, 260);
        Text("confirmbody", 482, 310);
        Text("confirmclass", 482, 360);
        for (var v = 1; v <= 12; v++)
        {
            var i = v - 1;
            // Cards stand six to a row, 150 apart, which leaves 20 between them. For v = 8, i is
            // 7: column 1, second row, so x = 220 and y = 340.
            layout.Append(CultureInfo.InvariantCulture, $"card {v} {70 + ((i % 6) * 150)} {(i < 6 ? 100 : 340)} 130 180\n");
        }

        for (var v = 1; v <= 12; v++)
        {
            // Both silhouettes end at y = 570 (110 + 460 and 170 + 400), so the two builds stand
            // on one ground line.
            layout.Append(CultureInfo.InvariantCulture, $"silbig {v} 250 110 200 460\n");
            layout.Append(CultureInfo.InvariantCulture, $"silsmall {v} 470 170 170 400\n");
        }

        wdf.Add(LayoutPath, Encoding.ASCII.GetBytes(layout.ToString()));

        var text = new StringBuilder("[info]\n");
        for (var k = 0; k < Classes.Length; k++)
        {
            // The doubled backslash writes a literal \n into the value, keeping it on one line of
            // the file; only the last \n really ends the line.
            text.Append(CultureInfo.InvariantCulture, $"info{k}={Classes[k].Name}\\n{Classes[k].Info}\n");
            text.Append(CultureInfo.InvariantCulture, $"infoII{k}={Classes[k].Build}\\n\\nChoose a build and a name.\n");
        }

        text.Append("[affirmPanel]\n");
        for (var v = 1; v <= 12; v++)
        {
            // Two numbers per class, odd for male and even for female. For v = 8, (8 - 1) / 2 is
            // 3, giving vocation7=Warrior (female). The limit of 12 is the six classes times two,
            // so it must follow the length of Classes.
            text.Append(CultureInfo.InvariantCulture, $"vocation{v - 1}={Classes[(v - 1) / 2].Name} ({(v % 2 == 1 ? "male" : "female")})\n");
        }

        // The position in this array becomes the number in the shape key, so reordering it changes
        // what each key says.
        string[] shapes = ["Tall (male)", "Slight (male)", "Tall (female)", "Slight (female)"];
        for (var n = 0; n < shapes.Length; n++)
        {
            text.Append(CultureInfo.InvariantCulture, $"shape{n}={shapes[n]}\n");
        }

        // ASCII encoding turns any other character into a question mark, so class names and
        // descriptions must stay plain ASCII.
        wdf.Add(TextPath, Encoding.ASCII.GetBytes(text.ToString()));

        var art = CreateArt.All().ToArray();
        var encoded = new byte[art.Length][];
        Parallel.For(0, art.Length, i => encoded[i] = Png(art[i].Picture));
        for (var i = 0; i < art.Length; i++)
        {
            wdf.Add(Art + art[i].Name + ".png", encoded[i]);
        }
    }

    /// <summary>Adds pictures at their archive paths, encoded in parallel.</summary>
    private static void Pictures(WdfWriter wdf, IEnumerable<(string Path, Canvas Picture)> pictures)
    {
        var all = pictures.ToArray();
        var encoded = new byte[all.Length][];
        // Each iteration writes only its own slot, so no lock is needed and results keep their
        // order whichever finishes first. Adding waits for the loop below, after all encoding is
        // done.
        Parallel.For(0, all.Length, i => encoded[i] = Png(all[i].Picture));
        for (var i = 0; i < all.Length; i++)
        {
            wdf.Add(all[i].Path, encoded[i]);
        }
    }

    private static byte[] Png(Canvas c) => PictureWriter.Png(c.Width, c.Height, c.Pixels);
}
