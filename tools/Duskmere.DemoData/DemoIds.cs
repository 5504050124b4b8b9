namespace Duskmere.DemoData;

/// <summary>
/// The ids the demo packs are built for. The local realm and the shipped text tables use the same
/// numbers: the hero's map and start cell, the player bodies, hair styles, the demo items, the
/// monster lookfaces (by the names of monstertype.txt) and the NPC looks (npcnames.txt, look / 10).
/// </summary>
public static class DemoIds
{
    public const uint MapId = 1002;
    public const string MapName = "greyhollow";
    public const int MapSize = 64;
    public const int StartX = 32;
    public const int StartY = 32;

    /// <summary>The portal cell (north of the start, outside the north gate of the ruined walls).</summary>
    public const int PortalX = 32;
    public const int PortalY = 10;

    /// <summary>The four player bodies (lookface mod 1000): 1 and 2 female, 3 and 4 male, the odd one the smaller.</summary>
    public static readonly int[] Bodies = [1, 2, 3, 4];

    /// <summary>Hair styles with a mesh of their own (hair mod 1000); any other falls back to 310.</summary>
    public static readonly int[] Hairs = [310, 311];

    public const int DefaultHair = 310;

    public const uint Sword = 420009;
    public const uint Bow = 500009;
    public const uint Longbow = 500019;
    public const uint Armor = 130009;
    public const uint Helmet = 111009;
    public const uint Necklace = 120009;
    public const uint DuskmereNecklace = 120509;
    public const uint Robe = 183009;
    public const uint Shield = 900009;
    public const uint ShortBlade = 410009;
    public const uint HealingDraught = 1000000;
    public const uint ManaDraught = 1001000;
    public const uint Buckler = 900005;

    /// <summary>The workshop's pieces: worn boots to repair and the +stones to compose with.</summary>
    public const uint Boots = 160019;
    public const uint MinorPlusStone = 730001;
    public const uint PlusStone = 730003;

    /// <summary>The miner's pickaxe (the local realm's Delver wears it in the right hand).</summary>
    public const uint Pickaxe = 562009;

    /// <summary>The archer's arrows (a quiver worn in the left hand; its durability is the count).</summary>
    public const uint Arrows = 1050009;

    /// <summary>The demo hero's steed, worn in slot 12.</summary>
    public const uint Steed = 300000;

    /// <summary>The veteran's two bag steeds.</summary>
    public const uint DunCourser = 300010;
    public const uint GreyPalfrey = 300020;

    /// <summary>The mall's robes, sold for Crowns; the gown is for ladies only.</summary>
    public const uint EmberRobe = 183019;
    public const uint MoonsilkGown = 183029;
    public const uint WardenMantle = 183039;

    /// <summary>The gems and talismans of the sockets: a Dragon gem, a thunder gem (Fans only), a glory gem (Towers only), one that fits nothing.</summary>
    public const uint DragonGem = 700013;
    public const uint ThunderGem = 700101;
    public const uint GloryGem = 700123;
    public const uint CloudedGem = 700085;
    public const uint Fan = 201009;
    public const uint Tower = 202009;

    /// <summary>Refined gear (last digit 6), food for the talismans.</summary>
    public const uint TemperedSword = 420006;
    public const uint TemperedMail = 130006;

    /// <summary>The artifacts: a Martial soul (the purified sword's look), a Dragon soul, a bow refinery, the stones and the meteors.</summary>
    public const uint BladeSoul = 800001;
    public const uint TombBlade = 800000;
    public const uint BowRefinery = 721400;
    public const uint PermanentStone = 723694;
    public const uint BigPermanentStone = 723695;
    public const uint Meteor = 1088001;
    public const uint MeteorBox = 723268;

    /// <summary>The race store's own goods: two tonics, two feeds and the winner's ribbon.</summary>
    public const uint StaminaTonic = 1002000;
    public const uint RacersTonic = 1003000;
    public const uint OatBundle = 1004000;
    public const uint GoldenOats = 1005000;
    public const uint WinnersRibbon = 1006000;

    /// <summary>The mall merchant the side menu's "Shop" opens.</summary>
    public const uint MallNpc = 2888;

    /// <summary>Every item of the demo tables (itemtype.txt, itemdesc.txt, shops.txt), each with an icon.</summary>
    public static readonly uint[] Items = [Sword, Bow, Longbow, Armor, Helmet, Necklace, DuskmereNecklace, HealingDraught, ManaDraught, Robe, Shield, ShortBlade, Buckler, Steed, EmberRobe, MoonsilkGown, WardenMantle, DragonGem, ThunderGem, GloryGem, CloudedGem, Fan, Tower, TemperedSword, TemperedMail, Pickaxe, Arrows, BladeSoul, TombBlade, BowRefinery, PermanentStone, BigPermanentStone, Meteor, MeteorBox, StaminaTonic, RacersTonic, OatBundle, GoldenOats, WinnersRibbon, Boots, MinorPlusStone, PlusStone, DunCourser, GreyPalfrey];

    /// <summary>The monsters: lookface (the spawn's mesh), name and level as in monstertype.txt, and the model's size.</summary>
    public static readonly (int Lookface, string Name, int Level, float Size)[] Monsters =
    [
        (101, "MireRat", 3, 1f),
        (102, "FenStalker", 8, 1.6f),
        (103, "GraveWarden", 20, 2.4f),
    ];

    /// <summary>The NPCs: model type (look / 10, the key of npcnames.txt) and name.</summary>
    public static readonly (int Type, string Name)[] Npcs =
    [
        (123, "Quartermaster Brina"),
        (124, "Lamplighter Oswin"),
        (125, "Road Guide"),
        (126, "Keeper Marta"),
        (127, "Gemwright Tovan"),
        (128, "Stabiliser Hesk"),
        (129, "Race Steward Ilse"),
        (130, "Facesmith Corwin"),
        (131, "Free Carpet"),
        (132, "Ansel's Stall"),
        (133, "Scarecrow"),
        (134, "Clothier Wren"),
    ];

    /// <summary>The ghost bodies a dead hero shows (99 for bodies 1 and 2, 98 for 3 and 4).</summary>
    public static readonly int[] Ghosts = [98, 99];

    /// <summary>The skills of magictype.txt, each with effects in the model pack.</summary>
    public static readonly int[] Skills = [1000, 1005, 1010, 1015, 1020, 1030, 1035, 1040, 6003];
}
