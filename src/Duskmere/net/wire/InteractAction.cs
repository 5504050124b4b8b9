namespace Duskmere.Net;

/// <summary>
/// Actions of the interaction packet 1022, internal numbering. Both server protocols send
/// <see cref="MagicAttack"/> as 24 and <see cref="Shoot"/> as 28; the translators convert.
/// </summary>
public enum InteractAction : uint
{
    Attack = 2,
    Poison = 4,
    Kill = 14,
    MagicAttack = 21,
    Shoot = 25,
    CounterKill = 44,
    FatalStrike = 45,
}
