using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// Name texts and colours of the markers: the guild line above a player's name, monster names
/// coloured by level against the hero's, player names coloured by their crime and PK state with
/// the blinking crime colour, and the disc colours by kind.
/// </summary>
public sealed partial class WorldView
{
    private const ulong CrimeFlag = 1UL << 0;
    private const ulong RedNameFlag = 1UL << 14;
    private const ulong BlackNameFlag = 1UL << 15;
    private const float CrimeBlink = 0.2f;

    private static readonly Vector4 DeadColor = new(0.35f, 0.35f, 0.35f, 1);
    private static readonly Vector4 PlayerColor = new(0.35f, 0.6f, 1.0f, 1);
    private static readonly Vector4 MonsterColor = new(0.85f, 0.3f, 0.25f, 1);
    private static readonly Vector4 BossColor = new(0.7f, 0.25f, 0.9f, 1);
    private static readonly Vector4 NpcColor = new(0.35f, 0.85f, 0.45f, 1);

    private static readonly Vector4 CrimeName = new(0.2f, 0.35f, 1, 1);
    private static readonly Vector4 BlackName = new(0.14f, 0.14f, 0.14f, 1);
    private static readonly Vector4 RedName = new(1, 0.25f, 0.2f, 1);
    private static readonly Vector4 EasyMonster = new(0.3f, 1, 0.3f, 1);
    private static readonly Vector4 HardMonster = new(1, 0.25f, 0.2f, 1);
    private static readonly Vector4 DeadlyMonster = new(0.08f, 0.08f, 0.08f, 1);
    private static readonly Vector4 LightHalo = new(1, 1, 1, 0.6f);
    private static readonly Vector4 DarkShadow = new(0, 0, 0, 1);

    /// <summary>
    /// A player's name with the guild line above it: the guild's name in yellow and the rank
    /// ("Guild Leader" for 100, "Deputy Leader" for 90) in light blue, small; the plain name when
    /// the guild is unknown. Both names are escaped, so only these tags reach the label.
    /// </summary>
    public string WithGuild(string name, uint guild, uint rank)
    {
        var safe = UiKit.Escape(name);
        var guildName = _world.GuildName(guild);
        if (guildName == null)
        {
            return safe;
        }

        var title = rank switch
        {
            100 => " - Guild Leader",
            90 => " - Deputy Leader",
            _ => string.Empty,
        };
        return "<size=20><color=#ffe14a>" + UiKit.Escape(guildName) + "</color><color=#9fd3ff>" + title + "</color></size>\n" + safe;
    }

    /// <summary>A monster's name colour by its level against the hero's: green when easy, white near, red above, nearly black far above.</summary>
    public static Vector4 MonsterNameColor(int monsterLevel, int heroLevel)
    {
        var diff = (long)heroLevel - monsterLevel;
        return diff switch
        {
            > 2 => EasyMonster,
            >= 0 => Vector4.One,
            >= -5 => HardMonster,
            _ => DeadlyMonster,
        };
    }

    /// <summary>A player's name colour now (the current stage's unscaled time decides the crime blink).</summary>
    public static Vector4 PlayerNameColor(ulong status) => PlayerNameColor(status, Stage.Current?.Clock.UnscaledTime ?? 0);

    /// <summary>
    /// A player's name colour at an unscaled time: the crime blue in every other 0.2 s while the
    /// crime bit is set, else dark for the black name, red for the red name, white otherwise.
    /// </summary>
    public static Vector4 PlayerNameColor(ulong status, float now)
    {
        if ((status & CrimeFlag) != 0 && (long)MathF.Floor(now / CrimeBlink) % 2 != 0)
        {
            return CrimeName;
        }

        if ((status & BlackNameFlag) != 0)
        {
            return BlackName;
        }

        return (status & RedNameFlag) != 0 ? RedName : Vector4.One;
    }

    /// <summary>The disc colour of an entity by its kind; grey when dead.</summary>
    public static Vector4 ColorFor(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Dead)
        {
            return DeadColor;
        }

        return e.Kind switch
        {
            EntityKind.Player => PlayerColor,
            EntityKind.Monster => MonsterColor,
            EntityKind.Boss => BossColor,
            EntityKind.Npc => NpcColor,
            _ => Vector4.One,
        };
    }

    /// <summary>Sets a name's colour; its shadow turns to a light halo behind a dark name and stays black otherwise.</summary>
    public static void Recolour(Text name, Vector4 c)
    {
        ArgumentNullException.ThrowIfNull(name);
        name.Color = c;
        if (name.Node.TryGet<Shadow>(out var shadow))
        {
            var dark = (0.299f * c.X) + (0.587f * c.Y) + (0.114f * c.Z) < 0.2f;
            var want = dark ? LightHalo : DarkShadow;
            if (shadow.EffectColor != want)
            {
                shadow.EffectColor = want;
            }
        }
    }

    /// <summary>Refreshes the blinking crime colour of the hero's name and of every player marked with the crime bit.</summary>
    public void BlinkCrimeNames()
    {
        var now = Now;
        if ((_world.HeroStatus & CrimeFlag) != 0)
        {
            Recolour(_hero.Name, PlayerNameColor(_world.HeroStatus, now));
        }

        foreach (var (id, m) in _markers)
        {
            if (_world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && (e.Status & CrimeFlag) != 0)
            {
                Recolour(m.Name, PlayerNameColor(e.Status, now));
            }
        }
    }
}
