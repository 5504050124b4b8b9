using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

public sealed partial class RealmWorld
{
    /// <summary>The guild of the scripted players.</summary>
    public const uint WolvesGuildId = 9;
    public const string WolvesGuildName = "Wolves";

    /// <summary>The boss north-east inside the walls: a boss by the built-in list of boss names.</summary>
    public const uint WardenId = 400005;
    public const uint WardenLook = 103;
    public const ushort WardenLevel = 40;
    public const ushort WardenLife = 40000;
    public const int WardenX = 34;
    public const int WardenY = 24;

    private const ulong TeamLeaderBit = 1UL << 6;
    private const ulong CrimeBit = 1UL << 0;
    private const ulong RedNameBit = 1UL << 14;

    /// <summary>
    /// Players the world shows to every hero: Garrick leads the Wolves (rank 100) and a team, in
    /// his Superman stance; Marek carries the crime and red-name marks; Isolde is poisoned; Cedric rides.
    /// </summary>
    public static IReadOnlyList<ScriptedPlayer> ScriptedPlayers { get; } =
    [
        new(2000101, "Garrick", 1004, 70, 28, 36, TeamLeaderBit | UpdatePacket.Superman, WolvesGuildId, 100),
        new(2000102, "Isolde", 2001, 64, 22, 36, IsoldePoisonBit, WolvesGuildId, 50),
        new(2000103, "Marek", 1003, 45, 28, 39, CrimeBit | RedNameBit, 0, 0),
        new(2000104, "Cedric", 1003, 52, 29, 40, RidingBit, 0, 0),
    ];

    private void ShowScriptedPlayers(RealmPlayer player)
    {
        foreach (var p in ScriptedPlayers)
        {
            player.Send(ScriptedSpawn(p));
        }

        ShowSparring(player);
        ShowHalos(player);

        player.Send(RealmWire.Spawn(Protocol, WardenId, WardenLook, WardenLife, WardenLevel, WardenX, WardenY, 0, "TwinGateWarden"));
    }

    /// <summary>A scripted player of the world.</summary>
    public sealed record ScriptedPlayer(uint Id, string Name, uint Look, ushort Level, int X, int Y, ulong Status, uint Guild, byte Rank);
}
