/*
 * Checks the readers for hero information, stat updates, skills and proficiencies, along with a
 * few values computed from them. The hero tests share one frame builder, append the name list at
 * offset 71 and cut the frame where that list ends. The other tests build a small frame on the
 * spot. Frames that are too short either throw the range error, give null or yield fewer entries,
 * depending on the reader, and the tests fix which one applies.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class HeroAndUpdateTests
{
    /// <summary>
    /// The 99s at offsets 68 and 70 surround the reborn count at 69, so a read that is off by one
    /// shows up. The name list is left to the caller, since it decides the frame's length.
    /// </summary>
    private static FrameFixture Hero() =>
        new FrameFixture(1006, 100)
            .U32(4, 1000001).U32(8, 2810003).U16(12, 410).U32(14, 123456).U32(18, 789)
            .U64(22, 5_000_000_000).U16(50, 11).U16(52, 12).U16(54, 13).U16(56, 14).U16(58, 15)
            .U16(60, 65000).U16(62, 3000).U16(64, 0xFFFE).U8(66, 130).U8(67, 15).U8(68, 99).U8(69, 2).U8(70, 99);

    [Fact]
    public void Hero_information_reads_every_tabled_field()
    {
        var fx = Hero();
        var end = fx.List(71, "Ann", "Bob");
        var h = HeroInfo.Parse(fx.Cut(end));
        Assert.Equal((1000001u, 2810003u, (ushort)410, 123456u, 789u, 5_000_000_000ul), (h.Id, h.Lookface, h.Hair, h.Money, h.StormrealmPoints, h.Experience));
        Assert.Equal(((ushort)11, (ushort)12, (ushort)13, (ushort)14, (ushort)15), (h.Strength, h.Agility, h.Vitality, h.Spirit, h.ExtraStats));
        // 0xFFFE must be read as signed to give -2, while 65000 life would turn negative in a
        // signed 16-bit read.
        Assert.Equal((65000, 3000, (short)-2), (h.Life, h.Mana, h.PkPoints));
        Assert.Equal(((byte)130, (byte)15, (byte)2), (h.Level, h.Class, h.Reborn));
        Assert.Equal(("Ann", "Bob"), (h.Name, h.Spouse));
        // This frame does not carry these fields. -1 marks an unknown value where 0 could be a
        // real one, and the rest stay at 0.
        Assert.Equal((-1, -1), (h.Stamina, h.NobilityPlace));
        Assert.Equal((0, 0UL, 0, 0L), (h.Xp, h.Status, h.MaxLife, h.NobilityDonated));
    }

    /// <summary>
    /// A missing string is null, not empty, and a third string is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, null, null)]
    [InlineData(1, "Ann", null)]
    [InlineData(3, "Ann", "Bob")]
    public void Hero_strings_by_count(int count, string? name, string? spouse)
    {
        var fx = Hero();
        var texts = new[] { "Ann", "Bob", "Third" }.Take(count).ToArray();
        var end = fx.List(71, texts);
        var h = HeroInfo.Parse(fx.Cut(end));
        Assert.Equal((name, spouse), (h.Name, h.Spouse));
    }

    [Fact]
    public void Short_hero_frames_and_overrunning_names_are_the_range_error()
    {
        var fx = Hero();
        // The count sits at 71, the length 7 at 72 and the text at 73 to 79. Cutting to 71 removes
        // the count, and cutting to 76 leaves three of the seven letters.
        fx.List(71, "Annabel");
        Assert.Throws<ArgumentOutOfRangeException>(() => HeroInfo.Parse(fx.Cut(71)));
        Assert.Throws<ArgumentOutOfRangeException>(() => HeroInfo.Parse(fx.Cut(76)));
    }

    /// <summary>
    /// Endings 1 and 2 give true whatever digits stand before them; endings 0, 3 and 4 give false.
    /// </summary>
    [Theory]
    [InlineData(2810002u, true)]
    [InlineData(1001u, true)]
    [InlineData(2810003u, false)]
    [InlineData(2810000u, false)]
    [InlineData(2811004u, false)]
    public void Female_is_body_code_one_or_two(uint lookface, bool female)
    {
        Assert.Equal(female, new HeroInfo { Lookface = lookface }.Female);
    }

    /// <summary>
    /// 10 - 30 + 5 is -15 and becomes 0. Two int.MaxValue terms must stop at int.MaxValue, where a
    /// 32-bit sum would wrap to -2.
    /// </summary>
    [Theory]
    [InlineData(10, -30, 5, 0)]
    [InlineData(10, 20, 5, 35)]
    [InlineData(int.MaxValue, int.MaxValue, 0, int.MaxValue)]
    public void Total_battle_power_is_the_sum_or_zero(int personal, int shared, int bonus, int total)
    {
        var h = new HeroInfo { PersonalBattlePower = personal, SharedBattlePower = shared, BonusBattlePower = bonus };
        Assert.Equal(total, h.TotalBattlePower);
    }

    [Fact]
    public void Update_announcing_five_entries_in_40_bytes_yields_two()
    {
        // Entries are 12 bytes each, a 32-bit type and a 64-bit value, starting at 12. Two of them
        // end at 36, and the 4 bytes left over hold no third.
        var fx = new FrameFixture(1017, 40).U32(4, 77).U32(8, 5)
            .U32(12, UpdatePacket.StatusEffects).U64(16, UpdatePacket.FatalStrike | UpdatePacket.XpStart)
            .U32(24, 7).U64(28, 42);
        // The entry put in beforehand must be gone afterwards: Read replaces the list's content
        // rather than adding to it.
        var into = new List<StatUpdate> { new(1, 1) };
        Assert.Equal(77u, UpdatePacket.Read(fx.Bytes, into));
        Assert.Equal([new StatUpdate(UpdatePacket.StatusEffects, UpdatePacket.FatalStrike | UpdatePacket.XpStart), new StatUpdate(7, 42)], into);
    }

    [Fact]
    public void Update_head_is_required()
    {
        // The count at 8 to 11 is part of the required head, so 11 bytes are one too few.
        Assert.Throws<ArgumentOutOfRangeException>(() => UpdatePacket.Read(new byte[11], []));
        var into = new List<StatUpdate>();
        // A huge count with no entries behind it is no error; the frame's end stops the reading.
        Assert.Equal(3u, UpdatePacket.Read(new FrameFixture(1017, 12).U32(4, 3).U32(8, uint.MaxValue).Bytes, into));
        Assert.Empty(into);
    }

    [Fact]
    public void Skill_frame()
    {
        var s = SkillPacket.Parse(new FrameFixture(1103, 12).U32(4, 9999).U16(8, 1045).U16(10, 4).Bytes);
        Assert.Equal(new SkillPacket(9999, 1045, 4), s);
        Assert.Throws<ArgumentOutOfRangeException>(() => SkillPacket.Parse(new byte[11]));
    }

    /// <summary>
    /// With 16 bytes the experience is 32 bits wide, and with 14 or 15 just 16 bits, which is
    /// reported as not exact. 70000 does not fit in 16 bits; its low half is 70000 - 65536 = 4464.
    /// </summary>
    [Theory]
    [InlineData(16, 70000u, 70000u, true)]
    [InlineData(14, 4464u, 4464u, false)]
    [InlineData(15, 4464u, 4464u, false)]
    public void Proficiency_experience_width_follows_the_frame_length(int length, uint written, uint read, bool exact)
    {
        var fx = new FrameFixture(1025, 16).U16(4, 410).U16(8, 12).U32(12, written);
        var p = ProficiencyPacket.Parse(fx.Cut(length));
        Assert.Equal(new ProficiencyPacket(410, 12, read, exact), p);
    }

    [Fact]
    public void Proficiency_frame_of_13_bytes_gives_nothing()
    {
        // At 13 bytes not even the 16-bit experience at 12 is complete, and the result is null
        // rather than an exception.
        Assert.Null(ProficiencyPacket.Parse(new FrameFixture(1025, 13).Bytes));
    }

    [Fact]
    public void Level_experience_table()
    {
        Assert.Equal(21, ProficiencyPacket.LevelExperience.Length);
        Assert.Equal(1600000u, ProficiencyPacket.LevelExperience[5]);
        Assert.Equal(1623164063u, ProficiencyPacket.LevelExperience[18]);
        Assert.Equal(0u, ProficiencyPacket.LevelExperience[20]);
    }

    /// <summary>
    /// A result of 204 shows that the percentage is not capped at 100. Levels outside the table
    /// give 0 instead of an index error.
    /// </summary>
    [Theory]
    [InlineData(1, 600u, 50)]
    [InlineData(19, uint.MaxValue, 204)] // 64-bit product, no overflow
    [InlineData(0, 500u, 0)] // table entry 0: no progress
    [InlineData(20, 500u, 0)]
    [InlineData(21, 500u, 0)] // past the table
    [InlineData(-1, 500u, 0)]
    public void Proficiency_progress(int level, uint experience, int percent)
    {
        Assert.Equal(percent, ProficiencyPacket.ProgressPercent(level, experience));
    }
}
