namespace Duskmere.TestRealm.Game;

/// <summary>
/// The NPCs of the item windows, each on its own free cell north of the start: the keeper, the
/// gem-embedding NPC (type 6), the stabiliser, the race steward, the facesmith (type 5), a
/// free carpet (type 16) and the stall of the scripted trader Ansel (type 14). Looks 1260 to 1320
/// (the client names them by look / 10 from its NPC table).
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The scripted trader Ansel, a player.</summary>
    public const uint AnselId = 2000002;

    /// <summary>Id, look, NPC type and cell of each item NPC.</summary>
    public static IReadOnlyList<(uint Id, ushort Look, ushort Type, int X, int Y)> ItemNpcs { get; } =
    [
        (1004, 1260, 1, 24, 26),
        (1005, 1270, 6, 26, 26),
        (1006, 1280, 1, 28, 26),
        (1007, 1290, 1, 30, 26),
        (1008, 1300, 5, 32, 26),
        (1009, 1310, 16, 34, 26),
        (1010, 1320, 14, 36, 26),
    ];

    private void ShowItemNpcs(RealmPlayer player)
    {
        foreach (var (id, look, type, x, y) in ItemNpcs)
        {
            player.Send(RealmWire.Npc(Protocol, id, x, y, look, type, string.Empty));
        }
    }
}
