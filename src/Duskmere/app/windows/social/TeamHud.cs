using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The hero's team mates as a column of up to four plates at the right edge of the HUD: portrait,
/// vertical life bar and name. A tap on a plate hands that member's id to the owner, which makes
/// the member the hero's target. Redraws only when the team or the world moved. Main thread only.
/// </summary>
public sealed class TeamHud
{
    /// <summary>Portrait side.</summary>
    public const float Face = 72;

    /// <summary>Life bar width.</summary>
    public const float BarW = 10;

    /// <summary>Plates shown at most.</summary>
    public const int Plates = 4;

    /// <summary>Centre of the first plate from the HUD root's top-right corner; each next one sits 100 lower.</summary>
    public static readonly Vector2 First = new(-62, -310);

    /// <summary>The life fill's colour.</summary>
    public static readonly Vector4 FillColor = new(0.9f, 0.15f, 0.12f, 1);

    /// <summary>The empty part of the life bar.</summary>
    public static readonly Vector4 BarColor = new(0.15f, 0, 0, 0.9f);

    private static readonly Vector4 PlateFill = new(0, 0, 0, 0.55f);
    private static readonly Vector4 PlateEdge = new(0.75f, 0.6f, 0.3f, 0.9f);

    private readonly Social _social;
    private readonly World _world;
    private readonly Func<uint> _heroId;
    private readonly Action<uint> _tapped;
    private readonly RectNode _root;
    private readonly (RectNode Plate, Image Face, RectNode Fill, Text Name)[] _slots = new (RectNode, Image, RectNode, Text)[Plates];
    private readonly uint[] _ids = new uint[Plates];
    private int _socialShown = -1;
    private int _worldShown = -1;

    /// <summary>Builds the hidden plates under <paramref name="hud"/>.</summary>
    /// <param name="hud">The HUD root; the plates hang from its top-right corner.</param>
    /// <param name="social">The team list.</param>
    /// <param name="world">The entities in view, for the mates' current life.</param>
    /// <param name="heroId">The hero's id; the hero gets no plate.</param>
    /// <param name="tapped">Called with the member's id when a plate is tapped.</param>
    public TeamHud(Node hud, Social social, World world, Func<uint> heroId, Action<uint> tapped)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _social = social ?? throw new ArgumentNullException(nameof(social));
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _heroId = heroId ?? throw new ArgumentNullException(nameof(heroId));
        _tapped = tapped ?? throw new ArgumentNullException(nameof(tapped));
        _root = UiKit.Rect("TeamHud", hud, Vector2.One, Vector2.One);
        _root.Size = Vector2.Zero;
        for (var i = 0; i < Plates; i++)
        {
            _slots[i] = BuildPlate(i);
        }
    }

    /// <summary>The zero-size anchor at the HUD's top-right corner.</summary>
    public RectNode Root => _root;

    /// <summary>Plate <paramref name="i"/> (0 at the top).</summary>
    public RectNode Plate(int i) => _slots[i].Plate;

    /// <summary>The member id shown on plate <paramref name="i"/>, 0 when it is hidden.</summary>
    public uint IdAt(int i) => _ids[i];

    /// <summary>The life share plate <paramref name="i"/> shows (the fill's top anchor).</summary>
    public float LifeAt(int i) => _slots[i].Fill.AnchorMax.Y;

    /// <summary>Per frame: redraws the plates when the team or the world changed.</summary>
    public void Tick()
    {
        if (_social.Version == _socialShown && _world.Version == _worldShown)
        {
            return;
        }

        _socialShown = _social.Version;
        _worldShown = _world.Version;
        var hero = _heroId();
        var next = 0;
        foreach (var member in _social.Team)
        {
            if (next == Plates)
            {
                break;
            }

            if (member.Id != hero)
            {
                Fill(next++, member);
            }
        }

        for (; next < Plates; next++)
        {
            _ids[next] = 0;
            _slots[next].Plate.SetActive(false);
        }
    }

    private void Fill(int i, TeamMember member)
    {
        var (plate, face, fill, name) = _slots[i];
        _ids[i] = member.Id;
        plate.SetActive(true);

        var number = member.Mesh / 10000 % 1000;
        var texture = number == 0 ? null : UiPack.Current?.Ui("face/" + number.ToString(CultureInfo.InvariantCulture));
        if (texture == null)
        {
            face.Sprite = null;
        }
        else if (face.Sprite?.Texture != texture)
        {
            face.Sprite = Sprite.Whole(texture);
        }

        face.Enabled = texture != null;
        name.Value = member.Name;
        fill.AnchorMax = new Vector2(1, Share(member));
    }

    // The entity in view knows the freshest life; the team record is what the server last said.
    private float Share(TeamMember member)
    {
        float share = 1;
        if (_world.Entities.TryGetValue(member.Id, out var e) && e.MaxLife >= 1)
        {
            share = (float)e.Life / e.MaxLife;
        }
        else if (member.MaxLife >= 1)
        {
            share = (float)member.Life / member.MaxLife;
        }

        return Math.Clamp(share, 0, 1);
    }

    private (RectNode, Image, RectNode, Text) BuildPlate(int i)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var plate = UiKit.Rect("Member", _root, centre, centre);
        plate.Size = new Vector2(88, 76);
        plate.AnchoredPosition = First + new Vector2(0, -100 * i);
        plate.Add<Image>().Color = PlateFill;
        plate.Add<Outline>().EffectColor = PlateEdge;
        var index = i;
        plate.Add<Button>().OnClick.AddListener(() =>
        {
            if (_ids[index] != 0)
            {
                _tapped(_ids[index]);
            }
        });

        var face = UiKit.Rect("Face", plate, Vector2.Zero, Vector2.Zero, new Vector2(2, 2), new Vector2(2 + Face, 2 + Face)).Add<Image>();
        face.TapTarget = false;
        face.Enabled = false;

        var hp = UiKit.Rect("Hp", plate, Vector2.Zero, Vector2.Zero, new Vector2(76, 2), new Vector2(76 + BarW, 74));
        var bar = hp.Add<Image>();
        bar.Color = BarColor;
        bar.TapTarget = false;
        var fill = UiKit.Rect("Fill", hp, Vector2.Zero, Vector2.One);
        var red = fill.Add<Image>();
        red.Color = FillColor;
        red.TapTarget = false;

        var strip = UiKit.Rect("Name", plate, Vector2.Zero, new Vector2(1, 0), new Vector2(-20, -20), new Vector2(20, 0));
        var name = UiKit.Label(strip, string.Empty, 16, TextAnchor.MiddleCenter, Vector4.One);
        name.RichText = false;
        name.TapTarget = false;
        name.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);

        plate.SetActive(false);
        return (plate, face, fill, name);
    }
}
