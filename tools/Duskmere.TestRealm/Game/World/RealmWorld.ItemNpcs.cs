namespace Duskmere.TestRealm.Game;

/// <summary>
/// The NPCs of the item windows, each on its own free cell of the square and its streets, apart
/// enough that their name labels stand clear of one another: the keeper (the warehouse), the
/// gem-embedding NPC (type 6), the stabiliser, the race steward, the facesmith (type 5, the avatar
/// shop), a free carpet (type 16), the stall of the scripted trader Ansel (type 14) and the
/// clothier, whose id is the garment mall's (its shop has the trade-in). Looks 1260 to 1340 (the
/// client names them by look / 10 from its NPC table).
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>NPC type of an open stall.</summary>
    private const ushort BoothNpc = 14;

    /// <summary>The clothier who keeps the garment mall 2888 (its garments, the try-on and the trade-in).</summary>
    public const ushort ClothierMesh = 1340;

    /// <summary>The scripted trader Ansel, a player (spawned two cells east of his stall).</summary>
    public const uint AnselId = 2000002;

    /// <summary>Id, look, NPC type and cell of each item NPC.</summary>
    public static IReadOnlyList<(uint Id, ushort Look, ushort Type, int X, int Y)> ItemNpcs { get; } =
    [
        (1004, 1260, 1, 33, 36),
        (1005, 1270, 6, 31, 27),
        (1006, 1280, 1, 33, 34),
        (1007, 1290, 1, 35, 37),
        (1008, 1300, 5, 40, 33),
        (1009, 1310, 16, 42, 33),
        (1010, 1320, 14, 39, 36),
        (MallId, ClothierMesh, 1, 33, 40),
    ];

    private void ShowItemNpcs(RealmPlayer player)
    {
        foreach (var (id, look, type, x, y) in ItemNpcs)
        {
            // The own stall of a selling hero stands on the carpet until it closes.
            if (id == CarpetId && _stalls.Keys.FirstOrDefault(p => !p.Gone) is { } seller)
            {
                player.Send(RealmWire.Npc(Protocol, id, x, y, look, BoothNpc, seller.Hero?.Name ?? string.Empty));
                continue;
            }

            player.Send(RealmWire.Npc(Protocol, id, x, y, look, type, id == AnselStallId ? "Ansel" : string.Empty));
        }

        var ansel = RealmWire.Spawn(Protocol, AnselId, 1003, 1200, 60, AnselX, AnselY, 0, "Ansel", 0, 0, 0);
        player.Send(RealmWire.WithGear(Protocol, ansel, new Gear(111009, 130009, 0, 0, 0, 311, 0, 0)));
    }
}
