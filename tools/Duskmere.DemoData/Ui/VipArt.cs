using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The VIP rights window's pictures "vipr/...": the three backgrounds, each rights plate with its
/// name and its grey "off" twin, the buttons, the four picker titles and the warehouse buttons with
/// their brighter "click" looks; the HUD's "vip" medallion; and the eight small nobility badges
/// "nob/…16". Drawn at two pixels per art pixel.
/// </summary>
public static class VipArt
{
    private const int P = 2;

    /// <summary>The face of an open rights plate and of a locked one.</summary>
    public static readonly Rgba PlateColour = Rgba.Hex(0x8a5a1c);

    public static readonly Rgba OffColour = Rgba.Hex(0x4c4c50);

    /// <summary>The face of a warehouse button (its "click" look is brighter).</summary>
    public static readonly Rgba DepotColour = Rgba.Hex(0x2a5a7a);

    public static readonly Rgba DepotClickColour = Canvas.Mix(DepotColour, Rgba.Hex(0xffffff), 0.35f);

    private static readonly Rgba Gold = Rgba.Hex(0xe0c070);
    private static readonly Rgba Ink = Rgba.Hex(0xfff4d8);

    /// <summary>The plates' keys and the names painted on them.</summary>
    public static readonly (string Key, string Name)[] Plates =
    [
        ("warehouse", "WAREHOUSE"), ("repair", "REPAIR"), ("compose", "COMPOSE"), ("r0", "PORTAL"), ("r1", "AVATARS"),
        ("r2", "FLOWERS"), ("r3", "GROTTO"), ("r4", "PORTAL TEAM"), ("r5", "CITY"), ("r6", "CITY TEAM"), ("r7", "BLESS"),
        ("r8", "TRAINING"), ("r9", "REFINERY"), ("r10", "FRIENDS"), ("r11", "HAIR"), ("r12", "LABYRINTH"), ("r13", "QUESTS"),
        ("r14", "FURNITURE"), ("r15", "LOTTERY"),
    ];

    /// <summary>The warehouse buttons' keys and names.</summary>
    public static readonly (string Key, string Name)[] Depots =
    [
        ("wh_market", "MARKET"), ("wh_twin", "DAZU DUVO"), ("wh_desert", "DESERT"), ("wh_ape", "APE CITY"), ("wh_bird", "BIRD ISLE"),
        ("wh_phoenix", "PHOENIX"), ("wh_stone", "STONE"), ("wh_house1", "HOUSE"), ("wh_house2", "VAULT 2"), ("wh_house3", "VAULT 3"),
        ("wh_house4", "VAULT 4"), ("wh_house5", "VAULT 5"),
    ];

    /// <summary>The badge names and their colours.</summary>
    public static readonly (string Name, uint Colour)[] Badges =
    [
        ("guard", 0xc8c8d0), ("nobility", 0xf09a58), ("uncle", 0xd08cff), ("marquis", 0x70d880), ("father", 0x70aaff),
        ("infante", 0xf2c468), ("infanta", 0xff9ac8), ("white", 0xf0f0f0),
    ];

    public static string Path(string key) => "dm/ui/vipr/" + key + ".png";

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Path("frame"), Panel(312, 326, 0x4a2c14, 0x2a180a, "DUSKMERE VIP"));
        yield return (Path("help"), Panel(258, 254, 0x3c2410, 0x22140a, string.Empty));
        yield return (Path("send"), Panel(348, 289, 0x1c3446, 0x0e1a24, string.Empty));
        foreach (var (key, name) in Plates)
        {
            yield return (Path(key), Face(109, 21, PlateColour, name, Gold));
            yield return (Path(key + "off"), Face(109, 21, OffColour, name, Rgba.Hex(0x8a8a8a)));
        }

        yield return (Path("duskmere"), Face(109, 21, Rgba.Hex(0x7a1c1c), "DUSKMERE", Gold));
        yield return (Path("query"), Face(76, 20, Rgba.Hex(0x3a5a7a), "HELP", Gold));
        yield return (Path("forum"), Face(76, 20, Rgba.Hex(0x3a6a3a), "FORUM", Gold));
        yield return (Path("close"), Face(16, 18, Rgba.Hex(0xc04030), "X", Gold));
        yield return (Path("left"), Face(20, 20, Rgba.Hex(0x5a4a2a), "<", Gold));
        yield return (Path("right"), Face(20, 20, Rgba.Hex(0x5a4a2a), ">", Gold));
        yield return (Path("place"), Face(152, 22, Rgba.Hex(0x24445a), string.Empty, Gold));
        foreach (var (key, name) in new[] { ("t_city", "CITY TELEPORT"), ("t_cityteam", "CITY TEAM"), ("t_portal", "PORTAL TELEPORT"), ("t_portalteam", "PORTAL TEAM") })
        {
            yield return (Path(key), Face(124, 23, Rgba.Hex(0x6a4a1a), name, Gold));
        }

        foreach (var (key, name) in Depots)
        {
            yield return (Path(key), Face(111, 31, DepotColour, name, Gold));
            yield return (Path(key + "click"), Face(111, 31, DepotClickColour, name, Rgba.Hex(0xfff0b0)));
        }

        var medallion = new Canvas(96, 96);
        medallion.Ellipse(48, 48, 46, 46, Gold).Ellipse(48, 48, 38, 38, Rgba.Hex(0x7a1c1c)).TextCentred("VIP", 48, 48, 4, Ink);
        yield return ("dm/ui/vip.png", medallion);
        foreach (var (name, colour) in Badges)
        {
            var badge = new Canvas(32, 32);
            badge.Ellipse(16, 16, 15, 15, Rgba.Hex(0x2a1c10)).Ellipse(16, 16, 12, 12, Rgba.Hex(colour));
            yield return ("dm/ui/nob/" + name + "16.png", badge);
        }
    }

    private static Canvas Panel(int w, int h, uint top, uint bottom, string title)
    {
        var c = new Canvas(w * P, h * P);
        c.Gradient(0, 0, w * P, h * P, Rgba.Hex(top, 248), Rgba.Hex(bottom, 248));
        c.Frame(0, 0, w * P, h * P, Gold, 4);
        return title.Length == 0 ? c : c.TextCentred(title, w * P / 2, 24 * P, 3, Gold);
    }

    private static Canvas Face(int w, int h, Rgba face, string label, Rgba rim)
    {
        var c = new Canvas(w * P, h * P);
        c.Rect(0, 0, w * P, h * P, face);
        c.Frame(0, 0, w * P, h * P, rim, 2);
        return label.Length == 0 ? c : c.TextCentred(label, w * P / 2, h * P / 2, h >= 20 ? 2 : 1, Ink);
    }
}
