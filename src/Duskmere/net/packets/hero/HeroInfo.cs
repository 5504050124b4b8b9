namespace Duskmere.Net;

/// <summary>
/// The player's hero as the server describes it on entering the world (frame 1006). The fields
/// that <see cref="Parse"/> does not fill are kept up to date by the world controller.
/// </summary>
public sealed class HeroInfo
{
    public uint Id { get; set; }

    /// <summary>Look code: avatar x 10000 + body; the body code is the value modulo 1000.</summary>
    public uint Lookface { get; set; }

    /// <summary>Silver.</summary>
    public uint Money { get; set; }

    /// <summary>Premium-currency balance.</summary>
    public uint StormrealmPoints { get; set; }

    public ulong Experience { get; set; }

    public ushort Hair { get; set; }

    public ushort Strength { get; set; }

    public ushort Agility { get; set; }

    public ushort Vitality { get; set; }

    public ushort Spirit { get; set; }

    /// <summary>Unspent attribute points.</summary>
    public ushort ExtraStats { get; set; }

    public int Life { get; set; }

    public int Mana { get; set; }

    public short PkPoints { get; set; }

    public int PersonalBattlePower { get; set; }

    public int SharedBattlePower { get; set; }

    public int BonusBattlePower { get; set; }

    /// <summary>Nobility rank (1 to 12).</summary>
    public int NobilityMedal { get; set; }

    public byte Level { get; set; }

    /// <summary>Profession code.</summary>
    public byte Class { get; set; }

    /// <summary>Rebirth count.</summary>
    public byte Reborn { get; set; }

    /// <summary>-1 until known.</summary>
    public int Stamina { get; set; } = -1;

    public int Xp { get; set; }

    /// <summary>Status-effect flags (the <see cref="UpdatePacket"/> masks).</summary>
    public ulong Status { get; set; }

    public int MaxLife { get; set; }

    public int MaxMana { get; set; }

    public DateTime BlessedUntil { get; set; }

    public DateTime CursedUntil { get; set; }

    public DateTime DoubleExpUntil { get; set; }

    public DateTime LuckyUntil { get; set; }

    public bool CounterKillKnown { get; set; }

    public bool CounterKillEnabled { get; set; }

    public bool Training { get; set; }

    public bool NobilityKnown { get; set; }

    public long NobilityDonated { get; set; }

    /// <summary>-1 until known.</summary>
    public int NobilityPlace { get; set; } = -1;

    /// <summary>Null when not sent.</summary>
    public string? Name { get; set; }

    /// <summary>Null when not sent.</summary>
    public string? Spouse { get; set; }

    /// <summary>The sum of the three battle-power parts, or 0 when it is negative.</summary>
    public int TotalBattlePower
    {
        get
        {
            var sum = (long)PersonalBattlePower + SharedBattlePower + BonusBattlePower;
            return sum < 0 ? 0 : (int)Math.Min(sum, int.MaxValue);
        }
    }

    /// <summary>True when the body code (<see cref="Lookface"/> modulo 1000) is 1 or 2.</summary>
    public bool Female => Lookface % 1000 is 1 or 2;

    /// <summary>
    /// Reads a hero information frame. Raises the range error for a frame shorter than 72 bytes
    /// or a name string that runs past the frame; strings after the spouse are read and ignored.
    /// </summary>
    public static HeroInfo Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(72);
        var hero = new HeroInfo
        {
            Id = r.U32(4),
            Lookface = r.U32(8),
            Hair = r.U16(12),
            Money = r.U32(14),
            StormrealmPoints = r.U32(18),
            Experience = r.U64(22),
            Strength = r.U16(50),
            Agility = r.U16(52),
            Vitality = r.U16(54),
            Spirit = r.U16(56),
            ExtraStats = r.U16(58),
            Life = r.U16(60),
            Mana = r.U16(62),
            PkPoints = r.I16(64),
            Level = r.U8(66),
            Class = r.U8(67),
            Reborn = r.U8(69),
        };
        int n = r.U8(71);
        var at = 72;
        for (var i = 0; i < n; i++)
        {
            int length = r.U8(at);
            var text = r.Utf8(at + 1, length);
            if (i == 0)
            {
                hero.Name = text;
            }
            else if (i == 1)
            {
                hero.Spouse = text;
            }
            at += 1 + length;
        }
        return hero;
    }
}
