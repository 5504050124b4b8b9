/*
 * Supplies two tables to ReaderFuzz.Run: the readers to try, each under a name, and well-formed
 * sample frames to start from. The readers differ in shape, so lambdas bring them to one signature
 * that takes a frame and returns what was read. A new packet reader needs an entry in Readers, and
 * a sample in Seeds if no existing one has its layout.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

/// <summary>
/// Random, mutated and truncated frames through the talk, hero, movement and spawn readers: the only
/// failure allowed is the range error, and nothing past a frame's end is read.
/// </summary>
public class CodecFuzzTests
{
    /// <summary>
    /// The number after @ in a name is the offset where the reader starts. Readers that fill a list
    /// get a new one on each call, so no result carries over from one frame to the next.
    /// </summary>
    private static readonly (string Name, ReaderFuzz.Reader Read)[] Readers =
    [
        ("Talk", f => TalkMessage.Parse(f)),
        ("Strings@4", f => Strings.Read(f, 4)),
        ("Strings@25", f => Strings.Read(f, 25)),
        ("ReadStrings@9", f =>
        {
            var list = new List<string>();
            StringsPacket.ReadStrings(f, 9, list);
            return list;
        }),
        ("StringsPacket", f => StringsPacket.Parse(f, 9)),
        ("Hero", f => HeroInfo.Parse(f)),
        ("Update", f =>
        {
            var list = new List<StatUpdate>();
            var id = UpdatePacket.Read(f, list);
            return (id, list);
        }),
        ("Skill", f => SkillPacket.Parse(f)),
        ("Proficiency", f => ProficiencyPacket.Parse(f)),
        ("Walk", f => WalkPacket.Parse(f)),
        ("Action", f => ActionPacket.Parse(f)),
        ("Interact", f => InteractPacket.Parse(f)),
        ("Unscramble", f => InteractPacket.Unscramble(f)),
        ("SkillEffect", f => SkillEffectPacket.Parse(f)),
        ("Spawn", f => SpawnEntity.Parse(f)),
        ("Npc", f => SpawnNpc.Parse(f)),
        ("Sob", f => SpawnSob.Parse(f)),
        ("GroundItem", f => GroundItemPacket.Parse(f)),
    ];

    /// <summary>Well-formed frames of every family, to be cut and mutated.</summary>
    private static IEnumerable<byte[]> Seeds()
    {
        // The text mixes one-, two- and three-byte UTF-8 characters, so a cut can fall inside a
        // character.
        yield return PacketWriter.Build(1004, w => TalkWriter.Write(w, "Ann", "hello é 日本", ChatType.Team, "Bob"));
        var hero = new FrameFixture(1006, 120).U32(4, 1000001).U16(60, 500);
        // List returns the offset after the last string and Cut trims the oversized fixture there,
        // so the strings end exactly at the frame's end and any shorter cut damages them.
        yield return hero.Cut(hero.List(71, "Ann", "Bob", "x"));
        var strings = new FrameFixture(1015, 60).U32(4, 9).U8(8, 3);
        yield return strings.Cut(strings.List(9, "Wolves", "Bears", "Owls"));
        yield return new FrameFixture(1017, 60).U32(8, 4).U32(12, 26).U64(16, ulong.MaxValue).Bytes;
        yield return new FrameFixture(1105, 68).U32(16, 4).Bytes;
        yield return PacketWriter.Build(Msg.Interact, w => InteractPacket.WriteMagic(w, 1, 2, 3, 4, 5, 6));
        var spawn = new FrameFixture(1014, 130);
        spawn.List(90, "Ann", "Second");
        // This frame keeps its full 130 bytes, leaving room behind the strings.
        yield return spawn.Bytes;
        var npc = new FrameFixture(2030, 40);
        yield return npc.Cut(npc.List(18, "Guide"));
        var sob = new FrameFixture(1109, 40);
        yield return sob.Cut(sob.List(26, "Gate"));
    }

    [Fact]
    public void Random_and_truncated_frames_give_a_result_or_the_range_error_only() =>
        ReaderFuzz.Run(11_2026, Seeds(), new ReaderFuzz.Sizes(Mutations: 300, Randoms: 3000, MaxLength: 160), Readers);
}
