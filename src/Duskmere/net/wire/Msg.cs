namespace Duskmere.Net;

/// <summary>
/// Packet type numbers of the internal frame layout (the u16 at offset 2), and of the account
/// server's frames. This is their one home: codecs and the session that name a type under their own
/// name (<see cref="GameClient.MsgTalk"/>, <see cref="TitlePacket.Type"/>, ...) take the value from here.
/// Wire-only numbers of one protocol live in its translator.
/// </summary>
public static class Msg
{
    /// <summary>Hero registration; it carries the account password, so it is never traced.</summary>
    public const ushort Register = 1001;

    public const ushort Talk = 1004;
    public const ushort Walk = 1005;
    public const ushort Hero = 1006;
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

    /// <summary>The hero's vigor (and the other small status values of its action byte).</summary>
    public const ushort Vigor = 1033;

    /// <summary>The detention record: one entry, and the list of them.</summary>
    public const ushort DetainInfo = 1034;

    public const ushort DetainList = 1035;

    /// <summary>The older 52-byte account packet (account server).</summary>
    public const ushort AccountShort = 1051;

    /// <summary>Sent to the game server right after the key exchange.</summary>
    public const ushort Connect = 1052;

    /// <summary>The account server's verdict (both protocols).</summary>
    public const ushort AuthResponse = 1055;

    /// <summary>The trade window's own packet.</summary>
    public const ushort Trade = 1056;

    /// <summary>The seed the 5517 account server sends first.</summary>
    public const ushort EncryptCode = 1059;

    /// <summary>The 276-byte account packet of both protocols (account server).</summary>
    public const ushort Account = 1086;

    public const ushort GroundItem = 1101;
    public const ushort Warehouse = 1102;
    public const ushort Skill = 1103;
    public const ushort SkillEffect = 1105;
    public const ushort GuildAttr = 1106;
    public const ushort Guild = 1107;
    public const ushort VendorItem = 1108;
    public const ushort SpawnSob = 1109;

    /// <summary>The mentor's enlightenment (coach) frame.</summary>
    public const ushort Coach = 1127;

    /// <summary>The VIP teleport request.</summary>
    public const ushort VipTeleport = 1128;

    public const ushort Title = 1130;
    public const ushort TaskStatus = 1134;
    public const ushort TaskDetail = 1135;
    public const ushort Flower = 1150;
    public const ushort Rank = 1151;
    public const ushort Clan = 1312;
    public const ushort SpawnNpc = 2030;
    public const ushort Npc = 2031;
    public const ushort NpcDialog = 2032;

    /// <summary>A frame the 5517 translator reshapes; nothing in the client reads it.</summary>
    public const ushort Unread2033 = 2033;

    public const ushort Compose = 2036;
    public const ushort OfflineTG = 2044;
    public const ushort TeamLeader = 2045;
    public const ushort TradePartner = 2046;
    public const ushort ItemLock = 2048;
    public const ushort Broadcast = 2050;
    public const ushort BroadcastList = 2051;
    public const ushort Nobility = 2064;
    public const ushort MentorAction = 2065;
    public const ushort MentorInfo = 2066;
    public const ushort MentorPrize = 2067;

    // The guild board: contribution, members, arsenal and recruitment.
    public const ushort GuildContribution = 2101;
    public const ushort GuildMemberList = 2102;
    public const ushort GuildArsenalInfo = 2201;
    public const ushort GuildArsenalItems = 2202;
    public const ushort GuildArsenalAct = 2203;
    public const ushort GuildRecruitPost = 2225;
    public const ushort GuildRecruitBoard = 2226;
    public const ushort GuildRecruitAct = 2227;

    /// <summary>A word left for an offline player.</summary>
    public const ushort LeaveWord = 2170;

    /// <summary>Makes a gear's temporary soul or refinery permanent with stones (artifact request).</summary>
    public const ushort Stabilize = 1038;

    /// <summary>Purifies gear with a soul or refines it with a material (artifact request).</summary>
    public const ushort Purify = 2076;

    public const ushort ItemState = 2077;
    public const ushort ArenaInteractive = 2205;
    public const ushort ArenaFighters = 2206;
    public const ushort ArenaRanking = 2207;
    public const ushort ArenaSeason = 2208;
    public const ushort ArenaDetail = 2209;
    public const ushort ArenaScore = 2210;
    public const ushort ArenaWatch = 2211;

    // The PvP events: the elite, team and skill tournaments and the war flag.
    public const ushort EliteUi = 2218;
    public const ushort EliteBrackets = 2219;
    public const ushort EliteScore = 2222;
    public const ushort EliteTop = 2223;
    public const ushort WarFlag = 2224;
    public const ushort TeamPkUi = 2230;
    public const ushort TeamPkScore = 2231;
    public const ushort TeamPkBrackets = 2232;
    public const ushort TeamPkTop = 2233;
    public const ushort SkillPkUi = 2250;
    public const ushort SkillPkScore = 2251;
    public const ushort SkillPkBrackets = 2252;
    public const ushort SkillPkTop = 2253;
    public const ushort SubClass = 2320;

    /// <summary>The VIP panel's snapshot (a type of the test realm's own range).</summary>
    public const ushort VipSnapshot = 65001;

    // Wire types that both translators turn into the internal walk, action, spawn and update types.
    public const ushort WireWalk = 10005;
    public const ushort WireAction = 10010;
    public const ushort WireSpawn = 10014;
    public const ushort WireUpdate = 10017;
}
