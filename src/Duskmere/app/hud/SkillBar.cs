using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The hero's castable skills as round buttons on arcs around the combat pad's ATTACK button: five on
/// the normal arc with a page button, and a wider XP arc shown only while the XP bar is full. Every
/// button and ATTACK carry a <see cref="SkillDrag"/>: a tap casts, a hold picks the skill onto ATTACK,
/// a drag aims a directional skill and casts it in that direction on release. Positions are canvas
/// units from the combat pad's bottom-right corner. The pick lives as long as the bar; nothing is stored.
/// </summary>
public sealed partial class SkillBar
{
    /// <summary>Skill that needs two weapons of the same kind.</summary>
    public const ushort HerculesSkill = 1115;

    public const ushort FlySkill = 8002;

    public const ushort AdvancedFlySkill = 8003;

    /// <summary>Skills that cannot be used while flying.</summary>
    public const ushort CycloneSkill = 1110;

    public const ushort SupermanSkill = 1025;

    public const float Radius = 270;

    public const float Diameter = 116;

    public const float MoreAngle = 64;

    public const float XpRadius = 420;

    public const float XpMoreRadius = 550;

    public const float XpMoreAngle = 124;

    /// <summary>Drag length below which a drag has no direction.</summary>
    public const float AimDeadZone = 40;

    /// <summary>Diameter of the guard disc that keeps taps round the pad from the world.</summary>
    public const float GuardDiameter = 676;

    /// <summary>Face of an icon-less skill that can be cast now.</summary>
    public static readonly Vector4 Ready = new(0.25f, 0.45f, 0.80f, 1);

    /// <summary>Face of an icon-less skill that cannot be cast now.</summary>
    public static readonly Vector4 Waiting = new(0.22f, 0.22f, 0.27f, 1);

    /// <summary>Ring round the picked skill's button and round the badge.</summary>
    public static readonly Vector4 PickedRing = new(1, 0.82f, 0.25f, 0.95f);

    /// <summary>Tint of an icon that cannot be cast now.</summary>
    public static readonly Vector4 IconWaiting = new(0.45f, 0.45f, 0.45f, 1);

    /// <summary>Face of both page buttons.</summary>
    public static readonly Vector4 MoreFace = new(0.32f, 0.28f, 0.42f, 1);

    private static readonly Vector2 Corner = new(1, 0);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private readonly RectNode _root;
    private readonly RectNode _xpRoot;
    private readonly Action<ushort> _cast;
    private readonly List<SkillInfo> _skills = [];
    private readonly List<SkillInfo> _xpSkills = [];
    private readonly List<(Image Face, RawImage? Icon, SkillInfo Skill)> _buttons = [];
    private readonly List<(Image Face, RawImage? Icon, SkillInfo Skill)> _xpButtons = [];
    private int _page;
    private int _xpPage;
    private bool _xpUp;
    private World? _world;
    private HeroInfo? _hero;
    private SkillDrag? _attackDrag;

    /// <summary>
    /// Builds the guard disc behind everything on <paramref name="hud"/> (the combat pad) and the two empty
    /// arcs; <paramref name="cast"/> casts a skill by id. The arcs fill at the first rebuild.
    /// </summary>
    public SkillBar(RectNode hud, Action<ushort> cast)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _cast = cast ?? throw new ArgumentNullException(nameof(cast));
        var guard = UiKit.Disc("TapGuard", hud, Corner, PadCentre, GuardDiameter, Vector4.Zero);
        guard.Node.Add<CircleHit>();
        guard.Node.SetAsFirstSibling();
        _root = UiKit.Rect("Skills", hud, Corner, Corner);
        _xpRoot = UiKit.Rect("XpSkills", hud, Corner, Corner);
    }

    /// <summary>Centre of the ATTACK button and of both arcs.</summary>
    public static Vector2 PadCentre { get; } = new(-175, 196);

    /// <summary>The five places of the normal arc in page order (degrees); its length is the page size.</summary>
    public static IReadOnlyList<float> Angles { get; } = [92, 119, 146, 173, 200];

    /// <summary>The five places of the XP arc (degrees); its length is the XP page size.</summary>
    public static IReadOnlyList<float> XpAngles { get; } = [130, 147, 164, 181, 198];

    // The gear tests below are given by whoever builds the bar (the world's item windows own the gear).

    /// <summary>The hero holds a weapon of that kind (item type / 1000) in either hand; missing passes.</summary>
    public Func<int, bool>? Holds { get; set; }

    /// <summary>Both hands hold a weapon of that kind; missing passes.</summary>
    public Func<int, bool>? HoldsBoth { get; set; }

    /// <summary>Both hands hold weapons of the same kind and the right one is no shield; missing passes.</summary>
    public Func<bool>? HoldsPair { get; set; }

    /// <summary>The hero wears the Duskmere piece of that name (necklace, armor or ring slot); missing is false.</summary>
    public Func<string, bool>? WearsDuskmere { get; set; }

    /// <summary>Called while a directional skill is dragged; no offset means no direction.</summary>
    public Action<SkillInfo, Vector2?>? Aiming { get; set; }

    /// <summary>Called when a drag ends outside the dead zone: the aimed cast.</summary>
    public Action<SkillInfo, Vector2>? Aimed { get; set; }

    /// <summary>Called after the pick changed, with the picked skill or nothing.</summary>
    public Action<SkillInfo?>? PickChanged { get; set; }

    /// <summary>Called with false when a drag-only skill's button was tapped.</summary>
    public Action<SkillInfo, bool>? DragHint { get; set; }

    /// <summary>The skill on ATTACK, 0 for none.</summary>
    public ushort Picked { get; set; }

    /// <summary>Current page of the normal arc, from 0.</summary>
    public int Page => _page;

    /// <summary>Current page of the XP arc, from 0.</summary>
    public int XpPage => _xpPage;

    /// <summary>Whether the XP arc was last built for a full XP bar.</summary>
    public bool XpUp => _xpUp;

    /// <summary>The hero's normal skills on the bar, ascending by id.</summary>
    public IReadOnlyList<SkillInfo> Skills => _skills;

    /// <summary>The hero's XP skills, ascending by id.</summary>
    public IReadOnlyList<SkillInfo> XpSkills => _xpSkills;

    /// <summary>The buttons on the normal arc now: face, icon or none, skill.</summary>
    public IReadOnlyList<(Image Face, RawImage? Icon, SkillInfo Skill)> Buttons => _buttons;

    /// <summary>The buttons on the XP arc now.</summary>
    public IReadOnlyList<(Image Face, RawImage? Icon, SkillInfo Skill)> XpButtons => _xpButtons;

    /// <summary>The place at angle <paramref name="degrees"/> on radius <paramref name="radius"/>.</summary>
    public static Vector2 At(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180;
        return PadCentre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
    }

    /// <summary>A name of 10 or more characters becomes its first 8 and "."; shorter names stay whole.</summary>
    public static string Short(string? name)
    {
        name ??= string.Empty;
        if (name.Length < 10)
        {
            return name;
        }

        // Never cut a character in half.
        var n = char.IsHighSurrogate(name[7]) ? 7 : 8;
        return string.Concat(name.AsSpan(0, n), ".");
    }

    /// <summary>Whether a drag on the skill aims it.</summary>
    public static bool Aimable(SkillInfo skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (skill.Target is SkillTarget.Self or SkillTarget.BuffPlayer
            || skill.Sort is SkillSort.HealTarget or SkillSort.AttachStatus or SkillSort.DetachStatus or SkillSort.AddMana)
        {
            return false;
        }

        return skill.Target == SkillTarget.NoTarget || skill.Ground || skill.Sort is SkillSort.Sector or SkillSort.Area or SkillSort.Line;
    }

    /// <summary>Skills that are only cast by a drag, never by a tap.</summary>
    public static bool DragOnly(SkillInfo skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        return skill.Id is 1045 or 1046;
    }

    /// <summary>A hero is present and its XP bar is full (status bit 4).</summary>
    public static bool XpReady(HeroInfo? hero) => hero != null && (hero.Status & 0x10) != 0;

    /// <summary>The hero wears the Duskmere piece; false without the hook.</summary>
    public bool Wears(string piece) => WearsDuskmere?.Invoke(piece) ?? false;

    /// <summary>Picks <paramref name="skill"/> onto ATTACK (nothing for none), rebuilds and tells <see cref="PickChanged"/>.</summary>
    public void Pick(SkillInfo? skill, World world, HeroInfo? hero)
    {
        Picked = skill?.Id ?? 0;
        Rebuild(world, hero);
        PickChanged?.Invoke(skill);
    }
}
