namespace Duskmere.Net;

/// <summary>
/// Packet type numbers of the internal frame layout (the u16 at offset 2). Wire-only numbers
/// live in the translators; a few types read by a single window live with that window.
/// </summary>
public static class Msg
{
    public const ushort Walk = 1005;
    public const ushort ItemInfo = 1008;
    public const ushort ItemAction = 1009;
    public const ushort Action = 1010;
    public const ushort SpawnEntity = 1014;
    public const ushort Strings = 1015;
    public const ushort Update = 1017;
    public const ushort Associate = 1019;
    public const ushort Interact = 1022;
    public const ushort Team = 1023;

    /// <summary>Attribute points as bytes, written by the world controller.</summary>
    public const ushort AssignAttributes = 1024;

    public const ushort Proficiency = 1025;
    public const ushort TeamMember = 1026;
    public const ushort SocketGem = 1027;

    /// <summary>The trade window's own packet.</summary>
    public const ushort Trade = 1056;

    public const ushort GroundItem = 1101;
    public const ushort Warehouse = 1102;
    public const ushort Skill = 1103;
    public const ushort SkillEffect = 1105;
    public const ushort GuildAttr = 1106;
    public const ushort Guild = 1107;
    public const ushort VendorItem = 1108;
    public const ushort SpawnSob = 1109;
    public const ushort SpawnNpc = 2030;
    public const ushort Npc = 2031;
    public const ushort NpcDialog = 2032;
    public const ushort Compose = 2036;
    public const ushort OfflineTG = 2044;
    public const ushort TeamLeader = 2045;
    public const ushort Nobility = 2064;

    /// <summary>Makes a gear's temporary soul or refinery permanent with stones (artifact request).</summary>
    public const ushort Stabilize = 1038;

    /// <summary>Purifies gear with a soul or refines it with a material (artifact request).</summary>
    public const ushort Purify = 2076;

    public const ushort ItemState = 2077;
}
