using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The hero's status sheet: name, class, the figure (or the portrait), battle power, facts, pools and
/// the four attributes with the free points. Points are queued with the "+" buttons and sent in one
/// assignment on CONFIRM; the sheet shows the old values until the server's updates arrive. The
/// controller hands it every new hero record. Main thread only.
/// </summary>
public sealed partial class StatusScreen
{
    public static readonly IReadOnlyList<string> AttributeNames = ["Strength", "Agility", "Vitality", "Spirit"];
    public static readonly IReadOnlyList<string> VipTiers = ["None", "Bronze", "Silver", "Gold", "Duskmere"];
    public static readonly IReadOnlyList<string> Facts = ["PK Point", "Guild", "Spouse", "Level", "VIP"];
    public static readonly IReadOnlyList<string> Pools = ["HP", "MP", "Stamina", "XP", "Experience", "Silver", "Crowns"];

    public const float Top = 84;
    public const float Left = 240;
    public const float Mid = 740;
    public const float Right = 760;
    public const float Edge = 1270;

    private readonly byte[] _queued = new byte[4];
    private readonly Action<byte[]> _assign;
    private readonly Func<CharacterLook>? _look;
    private readonly Func<string?> _guild;
    private readonly Func<int> _vip;
    private HeroInfo? _hero;
    private int _faceShown = -1;

    /// <summary>Builds the sheet, hidden, under <paramref name="hud"/>.</summary>
    public StatusScreen(Node hud, Action<byte[]> assign, Action openSubClass, Action<string> open, Func<CharacterLook>? look, Func<string?> guild, Func<int> vip)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(openSubClass);
        ArgumentNullException.ThrowIfNull(open);
        _assign = assign ?? throw new ArgumentNullException(nameof(assign));
        _look = look;
        _guild = guild ?? throw new ArgumentNullException(nameof(guild));
        _vip = vip ?? throw new ArgumentNullException(nameof(vip));
        _root = Build(hud, openSubClass, open);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Opens the titles window; set by the controller.</summary>
    public Action? OnTitles { get; set; }

    /// <summary>The hero shown.</summary>
    public HeroInfo? Hero => _hero;

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>Times the sheet was redrawn.</summary>
    public int Redraws { get; private set; }

    /// <summary>Face pictures looked up so far (tests).</summary>
    internal int FaceLoads { get; private set; }

    /// <summary>Points queued in all.</summary>
    public int Queued => _queued[0] + _queued[1] + _queued[2] + _queued[3];

    /// <summary>Points queued on one attribute (0 Strength .. 3 Spirit).</summary>
    public int QueuedOn(int attribute) => _queued[attribute];

    /// <summary>Whether the sheet is shown and in front; showing a hidden sheet clears the queue, every show redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                UiKit.ShowPanel(_root, false);
                return;
            }

            if (!_root.ActiveSelf)
            {
                Array.Clear(_queued);
            }

            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            Redraw();
        }
    }

    /// <summary>Shows the sheet when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Stores the latest hero record and redraws when shown.</summary>
    public void Show(HeroInfo hero)
    {
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        if (Visible)
        {
            Redraw();
        }
    }

    /// <summary>Queues one point on attribute 0..3, within the free points and 255 an attribute.</summary>
    public void Queue(int attribute)
    {
        if (_hero == null || attribute is < 0 or > 3 || Queued >= _hero.ExtraStats || _queued[attribute] == byte.MaxValue)
        {
            return;
        }

        _queued[attribute]++;
        UiKit.Sounds?.Play(IUiSounds.AddPoint, 1);
        Redraw();
    }

    /// <summary>Sends a copy of the queue and clears it; nothing when nothing is queued.</summary>
    public void Confirm()
    {
        if (Queued == 0)
        {
            return;
        }

        _assign((byte[])_queued.Clone());
        Array.Clear(_queued);
        Redraw();
    }

    /// <summary>Forgets the queue.</summary>
    public void Reset()
    {
        Array.Clear(_queued);
        Redraw();
    }

    /// <summary>Refills every text from the hero record; nothing without one.</summary>
    public void Redraw()
    {
        var hero = _hero;
        if (hero == null)
        {
            return;
        }

        Redraws++;
        var culture = CultureInfo.CurrentCulture;
        _name.Value = UiKit.Escape(hero.Name);
        _class.Value = ClassNames.Of(hero.Class) + (hero.Reborn > 0 ? "  ·  Reborn " + hero.Reborn.ToString(culture) : string.Empty);
        _power.Value = "Battle Power  " + hero.TotalBattlePower.ToString("N0", culture);
        ShowFace(hero.Lookface);

        _facts[0].Value = Pk(hero.PkPoints);
        var guild = _guild();
        _facts[1].Value = string.IsNullOrEmpty(guild) ? "None" : UiKit.Escape(guild);
        _facts[2].Value = string.IsNullOrEmpty(hero.Spouse) || hero.Spouse == "None" ? "Single" : UiKit.Escape(hero.Spouse);
        _facts[3].Value = "Lv. " + hero.Level.ToString(culture);
        var vip = _vip();
        _facts[4].Value = vip < 0 ? "-" : vip < VipTiers.Count ? VipTiers[vip] : vip.ToString(culture);

        _pools[0].Value = hero.Life.ToString(culture) + " / " + Math.Max(hero.MaxLife, hero.Life).ToString(culture);
        _pools[1].Value = hero.Mana.ToString(culture) + " / " + Math.Max(hero.MaxMana, hero.Mana).ToString(culture);
        _pools[2].Value = hero.Stamina < 0 ? "-" : hero.Stamina.ToString(culture) + " / " + (hero.BlessedUntil > DateTime.Now ? "150" : "100");
        _pools[3].Value = hero.Xp.ToString(culture) + " / 100";
        var need = LevelTable.ExpToNext(hero.Level);
        _pools[4].Value = need == 0 ? "max" : (hero.Experience * 100.0 / need).ToString("F2", culture) + "%";
        _pools[5].Value = "<color=#f2c568>" + hero.Money.ToString("N0", culture) + "</color>";
        _pools[6].Value = hero.StormrealmPoints.ToString("N0", culture);

        var free = hero.ExtraStats - Queued;
        ushort[] values = [hero.Strength, hero.Agility, hero.Vitality, hero.Spirit];
        for (var i = 0; i < 4; i++)
        {
            _attributes[i].Value.Value = values[i].ToString(culture)
                + (_queued[i] > 0 ? "  <color=#7fdc7f>+" + _queued[i].ToString(culture) + "</color>" : string.Empty);
            SetShown(_attributes[i].Plus, free >= 1);
        }

        _points.Value = "Attribute Points (Remaining: <color=#7fdc7f>" + free.ToString(culture) + "</color>)";
        SetShown(_confirm, Queued > 0);
        SetShown(_reset, Queued > 0);
    }

    /// <summary>The PK points, grey above 99, red from 30, plain below.</summary>
    public static string Pk(int points)
    {
        var n = points.ToString(CultureInfo.CurrentCulture);
        return points > 99 ? "<color=#8a8a8a>" + n + "</color>" : points >= 30 ? "<color=#ff6a5c>" + n + "</color>" : n;
    }

    private static void SetShown(Node node, bool shown)
    {
        if (node.ActiveSelf != shown)
        {
            node.SetActive(shown);
        }
    }

    // The face picture is looked up only when the face number changes; while the UI pack is still
    // loading the number is not taken as shown, so the picture comes once the pack is there.
    private void ShowFace(uint lookface)
    {
        var face = (int)(lookface / 10000 % 1000);
        if (face == _faceShown)
        {
            return;
        }

        var pack = UiPack.Current;
        Texture? picture = null;
        if (lookface >= 10000 && pack != null)
        {
            FaceLoads++;
            picture = pack.Ui("face/" + face.ToString(CultureInfo.InvariantCulture));
        }

        if (pack != null || lookface < 10000)
        {
            _faceShown = face;
        }

        _face.Texture = picture;
        _face.Enabled = picture != null;
        if (_portrait != null)
        {
            _portrait.Texture = picture;
            _portrait.Enabled = picture != null;
        }
    }
}
