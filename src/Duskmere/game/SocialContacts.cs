namespace Duskmere.Game;

/// <summary>One member of the hero's team.</summary>
public sealed class TeamMember
{
    public uint Id { get; set; }

    /// <summary>Body mesh.</summary>
    public uint Mesh { get; set; }

    public string Name { get; set; } = "";

    public int Life { get; set; }

    public int MaxLife { get; set; }
}

/// <summary>A friend or an enemy.</summary>
public sealed class Contact
{
    public uint Id { get; set; }

    public string Name { get; set; } = "";

    public bool Online { get; set; }
}

/// <summary>The hero's mentor or one of the hero's apprentices.</summary>
public sealed class MentorContact
{
    public uint Id { get; set; }

    /// <summary>Battle power shared.</summary>
    public uint SharedPower { get; set; }

    public uint Experience { get; set; }

    public string Name { get; set; } = "";

    public byte Level { get; set; }

    /// <summary>Profession.</summary>
    public byte Class { get; set; }

    public bool Online { get; set; }

    public ushort Blessing { get; set; }

    public ushort Stones { get; set; }
}

/// <summary>A trade partner.</summary>
public sealed class TradePartnerContact
{
    public uint Id { get; set; }

    public string Name { get; set; } = "";

    public bool Online { get; set; }

    /// <summary>Never negative.</summary>
    public int Minutes { get; set; }
}
