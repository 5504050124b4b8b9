/*
 * Builds the fixed layout of the hero's status sheet: tab and link buttons on the left, the hero
 * panel in the middle, and facts, pools and attribute rows on the right. Build creates the root
 * panel and passes it to BuildHero, BuildFacts and BuildPools, which make the captions once and
 * keep the changeable texts and nodes in fields for later filling. Those fields are null until
 * Build has run, and _look has to be set before it, since BuildHero chooses between paper doll and
 * portrait only then. Positions are pixel numbers measured from a panel corner through At and
 * Above, so sizes and offsets have to be changed together.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The status sheet's panel: the tab column, the hero panel and the right column.</summary>
public sealed partial class StatusScreen
{
    /// <summary>
    /// The right column ends at x = 1254 by literal numbers, so a new width moves the panel's edge
    /// but not that column.
    /// </summary>
    public const float Width = 1300;
    public const float Height = 820;

    /// <summary>Fill of the SUB-CLASS and TITLES buttons.</summary>
    public static readonly Vector4 LinkRed = new(0.30f, 0.08f, 0.08f, 1);

    /// <summary>Face of the "+" buttons and CONFIRM.</summary>
    public static readonly Vector4 PlusGreen = new(0.2f, 0.42f, 0.22f, 1);

    private static readonly Vector4 PlateFill = new(0.035f, 0.035f, 0.04f, 0.95f);
    private static readonly Vector4 PowerGold = new(0.96f, 0.78f, 0.36f, 1);
    private static readonly Vector4 HpGreen = new(0.5f, 0.86f, 0.5f, 1);
    private static readonly Vector4 MpBlue = new(0.5f, 0.7f, 1.0f, 1);
    private static readonly Vector4 Rule = new(0.25f, 0.25f, 0.28f, 1);
    /// <summary>
    /// Each string serves as button caption, node name prefix and the argument handed to the open
    /// callback, so rewording one also changes what the callback receives. Index 0 has to stay this
    /// sheet's own tab.
    /// </summary>
    private static readonly string[] TabNames = ["Status", "Skills", "Gear", "Proficiency"];

    private readonly RectNode _root;
    /// <summary>
    /// BuildFacts fills one slot per entry of Facts, so a sixth fact would run past the array;
    /// _pools is tied to Pools in the same way, with seven slots.
    /// </summary>
    private readonly Text[] _facts = new Text[5];
    private readonly Text[] _pools = new Text[7];
    private readonly (Text Value, Node Plus)[] _attributes = new (Text, Node)[4];
    private Text _name = null!;
    private Text _class = null!;
    private Text _power = null!;
    private Text _points = null!;
    private RawImage _face = null!;
    /// <summary>
    /// Stays null when the paper doll is built instead, so code using it has to check first.
    /// </summary>
    private RawImage? _portrait;
    private Node _confirm = null!;
    private Node _reset = null!;

    /// <summary>The paper doll of the hero panel, or null without a look function.</summary>
    public PaperDollPreview? PaperDoll { get; private set; }

    private RectNode Build(Node hud, Action openSubClass, Action<string> open)
    {
        // A local is used because a readonly field can't be assigned in a method; the builders
        // therefore take the root as a parameter.
        var root = UiKit.Box("StatusScreen", hud, Width, Height, UiKit.Panel);
        root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(root, "Status", string.Empty);
        UiKit.RoundButton(root, new Vector2(1, 1), new Vector2(-44, -40), 54, "X", () => Visible = false, 26, UiKit.Danger);

        for (var i = 0; i < TabNames.Length; i++)
        {
            var name = TabNames[i];
            var tab = UiKit.Button(At(name + "Tab", root, 30, 90 + (68 * i), 190, 58), name, () =>
            {
                // The sheet hides before the callback runs, so whatever opens does so with this
                // panel already closed.
                Visible = false;
                open(name);
            }, 24);
            UiKit.Tab(tab, i == 0);
            // Tab 0 is the sheet itself: it is drawn as selected and can't be pressed, while the
            // other three stay live.
            tab.Interactable = i != 0;
        }

        UiKit.Button(Above("SubClass", root, 30, 30, 190, 56), "SUB-CLASS", openSubClass, 22, LinkRed);
        // OnTitles is read at each press, so a handler set after building still works and a null
        // one does nothing; openSubClass is bound here once.
        UiKit.Button(Above("Titles", root, 30, 96, 190, 56), "TITLES", () => OnTitles?.Invoke(), 22, LinkRed);

        BuildHero(root);
        BuildFacts(root);
        BuildPools(root);
        return root;
    }

    private void BuildHero(RectNode root)
    {
        // Anchored to the full height of the root's left edge, the panel runs from Left to Mid, 30
        // above the bottom and Top below the top.
        var panel = UiKit.Rect("Hero", root, Vector2.Zero, new Vector2(0, 1), new Vector2(Left, 30), new Vector2(Mid, -Top));
        UiKit.Surface(panel).TapTarget = false;
        var plate = UiKit.Rect("Plate", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-190, -62), new Vector2(190, -16));
        var plateImage = plate.Add<Image>();
        plateImage.Color = PlateFill;
        plateImage.TapTarget = false;
        _name = UiKit.Label(UiKit.Stretch("Name", plate), string.Empty, 28, TextAnchor.MiddleCenter);
        _name.Bold = true;
        _name.TapTarget = false;
        _class = UiKit.Label(UiKit.Rect("Class", panel, new Vector2(0, 1), Vector2.One, new Vector2(10, -100), new Vector2(-10, -66)), string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _class.TapTarget = false;

        var middle = UiKit.Rect("PaperDoll", panel, Vector2.Zero, Vector2.One, new Vector2(16, 70), new Vector2(-16, -104));
        if (_look != null)
        {
            middle.Add<RawImage>();
            PaperDoll = middle.Add<PaperDollPreview>();
            PaperDoll.Appearance = _look;
        }
        else
        {
            var portrait = UiKit.Rect("Portrait", middle, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-150, -150), new Vector2(150, 150));
            _portrait = portrait.Add<RawImage>();
            _portrait.TapTarget = false;
            // Starts disabled because no texture has been given to it yet.
            _portrait.Enabled = false;
        }

        _power = UiKit.Label(UiKit.Rect("Power", panel, Vector2.Zero, new Vector2(1, 0), new Vector2(10, 14), new Vector2(-10, 64)), string.Empty, 34, TextAnchor.MiddleCenter, PowerGold);
        _power.Bold = true;
        _power.TapTarget = false;
        _power.Node.Add<Slant>();
        var shadow = _power.Node.Add<Shadow>();
        shadow.EffectColor = new Vector4(0, 0, 0, 0.8f);
        shadow.Distance = new Vector2(2, -2);
    }

    private void BuildFacts(RectNode root)
    {
        var rim = UiKit.Disc("Portrait", root, new Vector2(0, 1), new Vector2(812, -138), 100, UiKit.Steel);
        rim.TapTarget = false;
        var clip = UiKit.Disc("Clip", rim.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, 92, new Vector4(0.05f, 0.05f, 0.06f, 1));
        clip.TapTarget = false;
        // The mask sits on the inner disc and the face is its child, so the picture is cut to a
        // circle and the larger steel disc shows around it as a rim.
        clip.Node.Add<DiscMask>();
        _face = UiKit.Stretch("Face", clip.Node).Add<RawImage>();
        _face.TapTarget = false;
        _face.Enabled = false;

        for (var i = 0; i < Facts.Count; i++)
        {
            var y = 88 + (26 * i);
            Line(At("FactName" + i, root, 876, y, 114, 26), Facts[i], 20, UiKit.Muted);
            _facts[i] = Line(At("Fact" + i, root, 990, y, Edge - 990, 26), string.Empty, 20, Vector4.One);
        }
    }

    private void BuildPools(RectNode root)
    {
        var band = At("Attributes", root, Right, 228, Edge - Right, 34);
        var bandImage = band.Add<Image>();
        bandImage.Color = UiKit.Band;
        bandImage.TapTarget = false;
        Line(UiKit.Stretch("Label", band), "  Attributes", 22, Vector4.One);

        for (var i = 0; i < Pools.Count; i++)
        {
            // Seven rows of 32 start at 272, so the last covers 464 to 496 and just clears the
            // points line at 500. An added row would overlap it.
            var y = 272 + (32 * i);
            var colour = i == 0 ? HpGreen : i == 1 ? MpBlue : UiKit.Muted;
            Line(At("PoolName" + i, root, 776, y, 204, 32), Pools[i], 21, colour);
            _pools[i] = Line(At("Pool" + i, root, 960, y, 294, 32), string.Empty, 21, Vector4.One);
            _pools[i].Alignment = TextAnchor.MiddleRight;
            // The one-pixel line takes the last pixel of its row: for the first row, 272 + 31 =
            // 303.
            var rule = At("Rule" + i, root, 776, y + 31, 478, 1).Add<Image>();
            rule.Color = Rule;
            rule.TapTarget = false;
        }

        _points = Line(At("Points", root, 776, 500, 478, 34), string.Empty, 22, Vector4.One);
        _points.Alignment = TextAnchor.MiddleCenter;
        for (var i = 0; i < 4; i++)
        {
            var y = 540 + (44 * i);
            // All closures of a for loop share i, which is 4 once the loop ends; the copy lets
            // each button queue its own attribute.
            var index = i;
            Line(At("AttrName" + i, root, 776, y, 224, 44), AttributeNames[i], 24, UiKit.Muted);
            var value = Line(At("Attr" + i, root, 1000, y, 180, 44), string.Empty, 26, Vector4.One);
            // The button is placed by its centre, hence y + 22, half the 44 row height: 562 for
            // the first row.
            var plus = UiKit.RoundButton(root, new Vector2(0, 1), new Vector2(1234, -(y + 22)), 40, "+", () => Queue(index), 26, PlusGreen);
            plus.Node.Parent!.Name = "Plus" + i.ToString(CultureInfo.InvariantCulture);
            // The parent node is stored rather than the button, so switching it off hides
            // everything beneath it.
            _attributes[i] = (value, plus.Node.Parent!);
        }

        _reset = UiKit.Button(At("Reset", root, 776, 722, 224, 48), "RESET", Reset, 24).Node.Parent!;
        _confirm = UiKit.Button(At("Confirm", root, 1030, 722, 224, 48), "CONFIRM", Confirm, 24, PlusGreen).Node.Parent!;
        _reset.SetActive(false);
        _confirm.SetActive(false);
    }

    /// <summary>
    /// Makes a left-aligned label that ignores taps and lets long text run past its rectangle
    /// instead of wrapping; callers override the alignment afterwards where needed.
    /// </summary>
    private static Text Line(RectNode at, string text, int size, Vector4 colour)
    {
        var t = UiKit.Label(at, text, size, TextAnchor.MiddleLeft, colour);
        t.TapTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A rectangle placed by its top-left corner, y downwards from the parent's top edge.</summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>A rectangle placed by its lower-left corner, y upwards from the parent's bottom edge.</summary>
    private static RectNode Above(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + w, y + h));
}
