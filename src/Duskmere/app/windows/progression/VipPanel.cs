using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The HUD "Vip" button and the VIP services panel behind it: numbered server-side services
/// (city teleport, loot filter, Meteor and DragonBall bank, gear upgrades) sent as 65001 requests,
/// and the status snapshot the server answers with. Its tier is the whole client's VIP tier.
/// </summary>
public sealed class VipPanel
{

    /// <summary>Tier names by tier 0..4.</summary>
    public static readonly string[] Tiers = ["None", "Bronze", "Silver", "Gold", "Duskmere"];

    /// <summary>Loot filter modes by mode 0..7.</summary>
    public static readonly string[] LootModes = ["off", "1 Rare", "2 DB / Meteor", "3 Upgrades", "4 All", "5 Leveling", "6 VIP items", "7 Talisman"];

    /// <summary>The smallest snapshot read; shorter frames are ignored whole.</summary>
    public const int SnapshotLength = 40;

    private static readonly Vector4 CloseFill = new(0.45f, 0.15f, 0.12f, 1);

    private readonly Action<ushort> _send;
    private readonly RectNode _root;
    private readonly Text _info;
    private readonly Image _button;
    private readonly List<Node> _buttons = [];
    private uint _sequence;
    private int _tier;
    private bool _art;

    /// <summary>Builds the HUD button and the hidden panel under <paramref name="hud"/>; <paramref name="send"/> sends one request.</summary>
    public VipPanel(Node hud, Action<ushort> send)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));

        var topLeft = new Vector2(0, 1);
        var at = UiKit.Rect("Vip", hud, topLeft, topLeft);
        at.Pivot = topLeft;
        at.Size = new Vector2(96, 96);
        at.AnchoredPosition = new Vector2(16, -176);
        _button = at.Add<Image>();
        _button.Color = Vector4.Zero;
        at.Add<Button>().OnClick.AddListener(() =>
        {
            if (Medallion != null)
            {
                Medallion();
            }
            else
            {
                Visible = !Visible;
            }
        });

        _root = UiKit.Box("VipPanel", hud, 900, 620, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        var title = UiKit.Rect("Title", _root, topLeft, Vector2.One, new Vector2(30, -64), new Vector2(-100, -10));
        UiKit.Label(title, "VIP", 34, TextAnchor.MiddleLeft, UiKit.Accent).TapTarget = false;
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFill);
        var info = UiKit.Rect("Info", _root, topLeft, Vector2.One, new Vector2(30, -230), new Vector2(-30, -80));
        _info = UiKit.Label(info, "Asking the server...", 26, TextAnchor.UpperLeft, UiKit.Accent);
        _info.RichText = true;
        _info.TapTarget = false;
        ShowPage(0);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Runs on a tap of the HUD button when set; without it the tap toggles the panel.</summary>
    public Action? Medallion { get; set; }

    /// <summary>The web site named in the membership line; the current realm's by default.</summary>
    public Func<string> Site { get; init; } = () => ServerDirectory.Current.Site;

    /// <summary>The hero's VIP tier, 0 to 4, as the last snapshot set it (tests may set it, held to 0..4).</summary>
    public int Tier
    {
        get => _tier;
        set => _tier = Math.Clamp(value, 0, 4);
    }

    /// <summary>The request counter: 1 is added before every request is sent.</summary>
    public uint Sequence
    {
        get => _sequence;
        set => _sequence = value;
    }

    /// <summary>The panel box.</summary>
    public RectNode Root => _root;

    /// <summary>The HUD button's picture.</summary>
    public Image Button => _button;

    /// <summary>The status text as last written.</summary>
    public string Info => _info.Value;

    /// <summary>The labels of the current page's buttons, in order.</summary>
    public IReadOnlyList<string> Labels => _buttons.Select(b => b.FindComponent<Text>()?.Value ?? string.Empty).ToList();

    /// <summary>Whether the panel is presented; showing also builds page 0 and asks for the status.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                ShowPage(0);
                Read();
            }
        }
    }

    /// <summary>Adds 1 to the sequence, then sends <paramref name="action"/>.</summary>
    public void Request(ushort action)
    {
        _sequence++;
        _send(action);
    }

    /// <summary>The status request (action 0).</summary>
    public void Read() => Request(0);

    /// <summary>The request body: u16 1, u16 action, u32 sequence, u32 0.</summary>
    public static void Write(PacketWriter w, ushort action, uint sequence)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(1).U16(action).U32(sequence).U32(0);
    }

    /// <summary>Sends the action as its button would and hides the panel.</summary>
    public void AutoTestPress(ushort action) => Press(action);

    /// <summary>Shows <paramref name="page"/>.</summary>
    public void AutoTestPage(int page) => ShowPage(page);

    /// <summary>Rebuilds the buttons of <paramref name="page"/>: 1 city teleport, 2 loot filter, 3 bank, any other the main page.</summary>
    public void ShowPage(int page)
    {
        foreach (var b in _buttons)
        {
            b.Destroy();
        }

        _buttons.Clear();
        var list = new List<(string Label, Action Deed)>();
        void Act(string label, ushort action) => list.Add((label, () => Press(action)));
        void Go(string label, int to) => list.Add((label, () => ShowPage(to)));
        switch (page)
        {
            case 1:
                Act("Dazu Duvo", 10);
                Act("Phoenix Castle", 11);
                Act("Ape City", 12);
                Act("Desert City", 13);
                Act("Bird Island", 14);
                Go("Back", 0);
                break;
            case 2:
                Act("Off", 20);
                Act("Materials and +1 gear", 21);
                if (_tier >= 4)
                {
                    Act("Rare", 22);
                    Act("DB / Meteor", 23);
                    Act("Upgrade loot", 24);
                    Act("All (sell surplus)", 25);
                    Act("Leveling mode", 26);
                }

                Go("Back", 0);
                break;
            case 3:
                Act("Deposit Meteors", 30);
                Act("Deposit DragonBalls", 31);
                Act("Withdraw Meteors", 32);
                Act("Withdraw DragonBalls", 33);
                Go("Back", 0);
                break;
            default:
                Go("City teleport", 1);
                if (_tier >= 2)
                {
                    Go("Loot filter", 2);
                }

                if (_tier >= 4)
                {
                    Go("Meteor / DB bank", 3);
                    Act("Upgrade quality", 40);
                    Act("Upgrade level", 41);
                }

                break;
        }

        var topLeft = new Vector2(0, 1);
        var topHalf = new Vector2(0.5f, 1);
        for (var i = 0; i < list.Count; i++)
        {
            var top = 250 + (76 * (i / 2));
            var rect = i % 2 == 0
                ? UiKit.Rect("Slot", _root, topLeft, topHalf, new Vector2(30, -top - 62), new Vector2(-15, -top))
                : UiKit.Rect("Slot", _root, topHalf, Vector2.One, new Vector2(30, -top - 62), new Vector2(-15, -top));
            UiKit.Button(rect, list[i].Label, list[i].Deed, 26);
            _buttons.Add(rect);
        }
    }

    /// <summary>Settles the HUD button's look once the UI pack is loaded: its "vip" picture, else a plain "VIP" face.</summary>
    public void Tick()
    {
        if (_art || UiPack.Current is not { } pack)
        {
            return;
        }

        _art = true;
        if (pack.Ui("vip") is { } texture)
        {
            _button.Sprite = Sprite.Whole(texture);
            _button.Color = Vector4.One;
            return;
        }

        _button.Color = UiKit.Accent;
        var label = UiKit.Label(_button.Node, "VIP", 26, TextAnchor.MiddleCenter, new Vector4(0, 0, 0, 1));
        label.TapTarget = false;
    }

    /// <summary>Reads a status snapshot; frames under 40 bytes are ignored whole.</summary>
    public void OnSnapshot(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < SnapshotLength)
        {
            return;
        }

        var r = new FrameReader(frame);
        var flags = r.U16(6);
        var raw = r.U32(16);
        var tier = raw > 4 ? 4 : (int)raw;
        var changed = tier != _tier;
        _tier = tier;
        if (changed && Visible)
        {
            ShowPage(0);
        }

        if ((flags & 1) == 0)
        {
            _info.Value = "VIP services are switched off on this server.";
            return;
        }

        var mode = r.U32(20);
        var text = new StringBuilder("Tier: <color=#e6c35c>").Append(Tiers[tier]).Append("</color>\nLoot filter: ");
        text.Append(mode < LootModes.Length ? LootModes[mode] : mode.ToString(CultureInfo.InvariantCulture));
        if (raw > 3)
        {
            text.Append(string.Format(CultureInfo.CurrentCulture, "\nBank: {0:N0} Meteors, {1:N0} DragonBalls", r.U64(24), r.U64(32)));
        }

        if ((flags & 2) == 0)
        {
            text.Append("\n<color=#ff9a80>Needs an active VIP membership (donate at ").Append(UiKit.Escape(HostOf(Site()))).Append(").</color>");
        }

        _info.Value = text.ToString();
    }

    /// <summary>The host of an absolute address; any other setting as it stands.</summary>
    public static string HostOf(string? site) =>
        Uri.TryCreate(site, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host) ? uri.Host : site ?? string.Empty;

    private void Press(ushort action)
    {
        Request(action);
        Visible = false;
    }
}
