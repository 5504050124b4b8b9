namespace Duskmere.TestRealm.Game;

/// <summary>
/// One monster of the world: it wanders around its home cell, takes damage, dies and comes back
/// at home with full life after the world's respawn delay.
/// </summary>
internal sealed class RealmMonster(uint id, string name, uint look, ushort level, ushort maxLife, int homeX, int homeY)
{
    public uint Id { get; } = id;

    public string Name { get; } = name;

    public uint Look { get; } = look;

    public ushort Level { get; } = level;

    public ushort MaxLife { get; } = maxLife;

    public int HomeX { get; } = homeX;

    public int HomeY { get; } = homeY;

    public int Life { get; set; } = maxLife;

    public int X { get; set; } = homeX;

    public int Y { get; set; } = homeY;

    public int Direction { get; set; }

    /// <summary>A monster that never leaves its home cell (a guard at its post).</summary>
    public bool Still { get; init; }

    public bool Alive => Life > 0;

    /// <summary>When a dead monster comes back (Environment.TickCount64 milliseconds).</summary>
    public long RespawnAt { get; set; }

    /// <summary>When it takes its next step.</summary>
    public long NextStepAt { get; set; }

    public void Respawn()
    {
        Life = MaxLife;
        X = HomeX;
        Y = HomeY;
        Direction = 0;
    }
}
