using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

/// <summary>
/// The side menu on a HUD with the combat pad shown, ATTACK on it and the skill bar, over a skill table of
/// its own (the rows below), a hero with mana, stamina and life to spare and a world that knows the skills
/// it is given. Records casts, aims, picks and hints; clears the bar's hooks on dispose.
/// </summary>
internal sealed class SkillKit : IDisposable
{
    /// <summary>id, sort, ground, target, mana, xp, stamina, weapon, auto, name.</summary>
    private static readonly (int Id, int Sort, int Ground, int Target, int Mana, int Xp, int Stamina, int Weapon, int Auto, string Name)[] Rows =
    [
        (1000, 1, 0, 0, 10, 0, 0, 0, 0, "Ember Bolt"),
        (1005, 2, 0, 1, 20, 0, 0, 0, 0, "Mending Light"),
        (1010, 4, 0, 0, 0, 0, 20, 421, 0, "Rending Cleave"),
        (1015, 1, 0, 8, 0, 0, 0, 500, 1, "Hawk Eye"),
        (1020, 5, 1, 4, 0, 1, 0, 0, 0, "Emberstorm"),
        (1025, 19, 0, 2, 0, 1, 0, 0, 0, "Superman"),
        (1030, 14, 0, 0, 15, 0, 0, 0, 0, "Frost Lance"),
        (1035, 6, 0, 2, 12, 0, 0, 0, 0, "Stone Skin"),
        (1040, 5, 1, 0, 25, 0, 10, 0, 0, "Quake"),
        (1045, 14, 0, 0, 0, 0, 0, 0, 0, "Dash Line"),
        (1050, 1, 0, 0, 0, 0, 0, 0, 1, "Counter"),
        (1110, 19, 0, 2, 0, 1, 0, 0, 0, "Cyclone"),
        (1115, 1, 0, 0, 0, 0, 0, 0, 0, "Hercules"),
        (6000, 1, 0, 0, 0, 0, 0, 0, 0, "Twofold Blades"),
        (8002, 6, 0, 2, 0, 0, 0, 0, 0, "Fly"),
    ];

    private readonly HudKit _hud;

    public SkillKit(int width = 1920, int height = 1080, UiPack? pack = null)
    {
        var store = new MemoryResourceStore();
        store.AddText("magictype", string.Join('\n', Rows.Select(r => string.Join('\t', r.Id, 0, r.Sort, r.Ground, r.Target, r.Mana, 8, 0, r.Xp, r.Stamina, r.Weapon, r.Auto, 0, r.Name, 0, 0, 0))) + "\n");
        _hud = new HudKit(store);
        if (width != 1920 || height != 1080)
        {
            Rig.Stage.Screen.Resize(width, height);
        }

        SkillCatalog.Reset();
        UiPack.Current = pack;
        Menu = new SideMenu(_hud.Hud.Root, NotYet.Add, new Dictionary<string, Action> { ["Bag"] = () => Opened.Add("Bag") });
        Menu.CombatShown = true;
        Attack = HudButton.Attack(Menu.Combat, new Vector2(1, 0), SkillBar.PadCentre, () => Attacks++);
        Bar = new SkillBar(Menu.Combat, id => Casts.Add(id))
        {
            Aiming = (s, v) => Aims.Add(s.Id + (v is { } o ? " " + MathF.Round(o.Length()).ToString(CultureInfo.InvariantCulture) : " none")),
            Aimed = (s, v) => Aims.Add(s.Id + " cast " + MathF.Round(v.Length()).ToString(CultureInfo.InvariantCulture)),
            PickChanged = s => Picks.Add(s?.Id),
            DragHint = (s, onAttack) => Hints.Add((s.Id, onAttack)),
        };
        Bar.AimFromAttack(Attack, () => Attacks++);
        Bar.Badge(Attack);
    }

    public UiRig Rig => _hud.Rig;

    public SideMenu Menu { get; }

    public Button Attack { get; }

    public SkillBar Bar { get; }

    public World World { get; } = new();

    public HeroInfo Hero { get; } = HudKit.Hero(h => (h.Mana, h.Stamina, h.Life) = (500, 100, 500));

    public List<string> NotYet { get; } = [];

    public List<string> Opened { get; } = [];

    public List<ushort> Casts { get; } = [];

    public List<string> Aims { get; } = [];

    public List<ushort?> Picks { get; } = [];

    public List<(ushort, bool)> Hints { get; } = [];

    public int Attacks { get; set; }

    /// <summary>A pack with the demo icons of 1000, 1010 and 1030.</summary>
    public static UiPack IconPack() => HudKit.Pack(SkillArt.All());

    /// <summary>Teaches the world the skills at level 0 and rebuilds the bar.</summary>
    public void Know(params ushort[] ids)
    {
        foreach (var id in ids)
        {
            World.Skills[id] = 0;
        }

        Bar.Rebuild(World, Hero);
    }

    public void Forget(ushort id)
    {
        World.Skills.Remove(id);
        Bar.Rebuild(World, Hero);
    }

    /// <summary>The button (face) of the skill on either arc.</summary>
    public RectNode Button(ushort id) =>
        (RectNode)Bar.Buttons.Concat(Bar.XpButtons).Single(b => b.Skill.Id == id).Face.Node;

    public Vector2 Centre(RectNode r) => r.LocalToScreen(r.Rect.Center);

    public void Press(RectNode r, double seconds, Vector2 drag = default)
    {
        var at = Centre(r);
        Rig.Stage.Pointer.Press(0, at);
        Rig.Step(seconds);
        if (drag != Vector2.Zero)
        {
            Rig.Stage.Pointer.Move(0, at + drag);
        }

        Rig.Stage.Pointer.Release(0, at + drag);
        Rig.Step();
    }

    public void Dispose()
    {
        SkillDrag.CancelAll();
        _hud.Dispose();
        SkillCatalog.Reset();
    }
}
