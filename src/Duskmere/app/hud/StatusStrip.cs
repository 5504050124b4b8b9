using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The row of square status icons near the top-left of the HUD: Heaven Blessing, riding vigor,
/// nobility, double experience, lucky time, curse, online training and the counter-kill switch.
/// Only the states that are on show, packed from the left. Each shows its UI picture, an animated
/// icon built from the model pack's effect of the same state, or a short text; under it a line
/// shows the time left or a value. A tap opens a tip with a longer explanation for 6 seconds.
/// </summary>
public sealed partial class StatusStrip
{
    public const float Size = 58;
    public const float Gap = 8;
    public const float TipWidth = 430;

    public const string BlessNote = "The player with Heaven Blessing can enjoy the following privileges: free Offline Training, stamina Increased By 50 Points, reviving wherever you are, extra 20% EXP gained from killing monsters, getting one hour of double EXP time from LoveStone in Market each day and not losing EXP when you are killed by non-blessed players.";
    public const string DblExpNote = "You will gain double EXP from killing monsters.";
    public const string CurseNote = "You are cursed for killing blessed players. You cannot gain EXP from killing monsters or use city scrolls until the curse status is gone.";
    public const string LuckyNote = "The second rebirth character should use bless skill to store lucky time. Lucky time may enable you a double hit, damage immunity, XP soar etc. Furthermore, the lucky time will bring you good luck in improving or composing items.";

    /// <summary>The picture colour of a dimmed state.</summary>
    public static readonly Vector4 Dimmed = new(0.40f, 0.45f, 0.43f, 1);

    /// <summary>The tip's background.</summary>
    public static readonly Vector4 TipColour = new(0.22f, 0.22f, 0.22f, 0.72f);

    private const float Pitch = Size + Gap;
    private const float TipSeconds = 6;

    private readonly RectNode _root;
    private readonly List<Slot> _slots = [];
    private readonly Func<DateTime> _localNow;
    private readonly Func<ModelPack?> _models;
    private bool _built;
    private float _nextTick;
    private RectNode? _tip;
    private Text? _tipText;
    private Slot? _tipSlot;
    private float _tipUntil;

    /// <summary>Builds the empty strip under <paramref name="hud"/>; the slots come on the first tick.</summary>
    public StatusStrip(Node hud)
        : this(hud, new StatusStripSetup())
    {
    }

    /// <summary>Builds the strip with its own sources of local time and of the model pack.</summary>
    public StatusStrip(Node hud, StatusStripSetup setup)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(setup);
        _localNow = setup.LocalNow;
        _models = setup.Models;
        _root = UiKit.Rect("Status", hud, new Vector2(0, 1), new Vector2(0, 1));
        _root.Pivot = new Vector2(0, 1);
        _root.Size = new Vector2(528, 86);
        _root.AnchoredPosition = new Vector2(596, -24);
    }

    /// <summary>The ride tip text, or null; set by the world controller.</summary>
    public Func<string?>? RideTip { get; set; }

    /// <summary>Run before the nobility tip opens; optional.</summary>
    public Action? OpenNobility { get; set; }

    /// <summary>The hero shown; null shows every hero state as off.</summary>
    public HeroInfo? Hero { get; set; }

    /// <summary>The vigor text while the hero rides, null otherwise.</summary>
    public string? RideVigor { get; set; }

    /// <summary>Unscaled time of the next rebuild; 0 rebuilds on the next tick.</summary>
    public float NextTick
    {
        get => _nextTick;
        set => _nextTick = value;
    }

    /// <summary>The strip's rectangle.</summary>
    public RectNode Root => _root;

    /// <summary>The slots in build order (empty before the first tick).</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>The slot whose tip shows, or null.</summary>
    public Slot? TipSlot => _tipSlot;

    /// <summary>The tip's text while it shows, else null.</summary>
    public string? TipText => _tipSlot != null ? _tipText?.Value : null;

    /// <summary>The tip's rectangle once made.</summary>
    public RectNode? TipRoot => _tip;

    private float Now => _root.Stage.Clock.UnscaledTime;

    /// <summary>Every frame: builds the slots once, closes an expired tip, rebuilds at most once a second.</summary>
    public void Tick()
    {
        if (!_built)
        {
            Build();
        }

        var now = Now;
        if (_tipSlot != null && (!_tipSlot.Go.ActiveSelf || now > _tipUntil))
        {
            HideTip();
        }

        if (now < _nextTick)
        {
            return;
        }

        _nextTick = now + 1;
        Rebuild();
    }

    /// <summary>Rebuilds the icons at once.</summary>
    public void Refresh()
    {
        _nextTick = 0;
        Tick();
    }

    /// <summary>For the auto-test driver: a tap on the shown slot of exactly that name.</summary>
    public void AutoTestTap(string name)
    {
        Refresh();
        foreach (var slot in _slots)
        {
            if (slot.Name == name)
            {
                if (slot.Go.ActiveSelf)
                {
                    ShowTip(slot);
                }

                return;
            }
        }
    }

    /// <summary>Opens the tip for <paramref name="slot"/>, or closes it when it shows for that slot.</summary>
    public void ShowTip(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (_tipSlot == slot && _tip != null && _tip.ActiveSelf)
        {
            HideTip();
            return;
        }

        slot.Open?.Invoke();
        if (_tip == null)
        {
            _tip = UiKit.Rect("StatusTip", _root, new Vector2(0, 1), new Vector2(0, 1));
            _tip.Pivot = new Vector2(0, 1);
            var back = _tip.Add<Image>();
            back.Color = TipColour;
            back.TapTarget = false;
            var text = UiKit.Rect("Text", _tip, Vector2.Zero, Vector2.One, new Vector2(10, 6), new Vector2(-10, -6));
            _tipText = UiKit.Label(text, string.Empty, 22, TextAnchor.UpperLeft);
            _tipText.TapTarget = false;
            _tipText.RichText = false;
        }

        _tipSlot = slot;
        var at = slot.Go.AnchoredPosition;
        _tip.AnchoredPosition = new Vector2(at.X, at.Y - Size - 28);
        _tip.SetAsLastSibling();
        _tip.SetActive(true);
        SetTipText();
        _tipUntil = Now + TipSeconds;
    }

    /// <summary>Hides the tip and forgets its slot.</summary>
    public void HideTip()
    {
        _tip?.SetActive(false);
        _tipSlot = null;
    }

    private void SetTipText()
    {
        if (_tipSlot == null || _tip == null || _tipText == null)
        {
            return;
        }

        var text = _tipSlot.Tip?.Invoke() ?? _tipSlot.Name;
        if (_tipText.Value != text)
        {
            _tipText.Value = text;
        }

        var height = _tipText.PreferredHeightAt(TipWidth - 20) + 14;
        var size = new Vector2(TipWidth, height);
        if (_tip.Size != size)
        {
            _tip.Size = size;
        }
    }

    private void Rebuild()
    {
        var pack = _models();
        var x = 0f;
        foreach (var slot in _slots)
        {
            var on = slot.On();
            if (slot.Go.ActiveSelf != on)
            {
                slot.Go.SetActive(on);
            }

            if (!on)
            {
                continue;
            }

            var at = new Vector2(x, 0);
            if (slot.Go.AnchoredPosition != at)
            {
                slot.Go.AnchoredPosition = at;
            }

            if (slot.Effect != null && slot.Fx == null && pack != null)
            {
                TryEffect(slot, pack);
            }

            var dim = slot.Dim?.Invoke() == true;
            slot.Time.Color = dim ? UiKit.Muted : UiKit.Accent;
            var label = slot.Label() ?? string.Empty;
            if (slot.Time.Value != label)
            {
                slot.Time.Value = label;
            }

            x += Pitch;
            if (slot.Fx != null)
            {
                continue;
            }

            var key = slot.IconKey?.Invoke() ?? slot.Key;
            if (key != slot.Key || slot.Icon.Texture == null)
            {
                slot.Key = key;
                slot.Icon.Texture = Picture(key);
                slot.Fallback.Enabled = slot.Icon.Texture == null;
            }

            slot.Icon.Color = slot.Icon.Texture == null ? Vector4.Zero : dim ? Dimmed : Vector4.One;
        }

        SetTipText();
    }

    private static void TryEffect(Slot slot, ModelPack pack)
    {
        var fx = UiKit.Rect("Effect", slot.Go, Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3));
        var icon = fx.Add<EffectIcon>();
        bool loaded;
        try
        {
            loaded = icon.Load(pack, slot.Effect!, 52);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            // A broken effect file costs only this icon: the picture or the text stays.
            Log.Warn("Status icon " + slot.Name + ": " + e.Message);
            loaded = false;
        }

        if (!loaded)
        {
            fx.DestroyNow();
            slot.Effect = null;
            return;
        }

        slot.Fx = icon;
        slot.Icon.Enabled = false;
        slot.Fallback.Enabled = false;
        slot.Time.Node.Parent!.SetAsLastSibling();
    }

    private static Texture? Picture(string key) => UiPack.Current?.Ui(key);

    /// <summary>One status icon and the functions that drive it.</summary>
    public sealed class Slot
    {
        internal Slot(string key, string name, string? effect, RectNode go, Text time, Text fallback, RawImage icon, Func<bool> on, Func<string?> label)
        {
            Key = key;
            Name = name;
            Effect = effect;
            Go = go;
            Time = time;
            Fallback = fallback;
            Icon = icon;
            On = on;
            Label = label;
        }

        /// <summary>The UI picture key (under "dm/ui/", no ".png").</summary>
        public string Key { get; set; }

        /// <summary>The slot's name: its widget's name and the tip's fallback text.</summary>
        public string Name { get; }

        /// <summary>The model pack's effect for the animated icon; cleared for good when it cannot be built.</summary>
        public string? Effect { get; set; }

        /// <summary>The slot's widget, shown only while the state is on.</summary>
        public RectNode Go { get; }

        /// <summary>The line under the icon.</summary>
        public Text Time { get; }

        /// <summary>The short text shown without a picture.</summary>
        public Text Fallback { get; }

        /// <summary>The picture.</summary>
        public RawImage Icon { get; }

        /// <summary>The animated icon once built.</summary>
        public EffectIcon? Fx { get; set; }

        public Func<bool> On { get; }

        public Func<bool>? Dim { get; init; }

        public Func<string?> Label { get; }

        public Func<string?>? Tip { get; init; }

        public Func<string?>? IconKey { get; init; }

        public Action? Open { get; init; }
    }
}

/// <summary>What the status strip reads from its surroundings; the defaults are the real parts.</summary>
public sealed record StatusStripSetup
{
    /// <summary>The current local time the hero's end times are compared with.</summary>
    public Func<DateTime> LocalNow { get; init; } = () => DateTime.Now;

    /// <summary>The model pack the animated icons come from.</summary>
    public Func<ModelPack?> Models { get; init; } = () => ModelPack.Current;
}
