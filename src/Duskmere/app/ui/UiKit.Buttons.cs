using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Pressable widgets and the bar: rectangular buttons, capsule buttons (pills), tab and pill
/// styling, round buttons, the horizontal bar and the shipped button art. Buttons and pills tell
/// the sound service about their click; round buttons do not.
/// </summary>
public static partial class UiKit
{
    /// <summary>Default fill of a rectangular button.</summary>
    public static readonly Vector4 ButtonFill = new(0.19f, 0.19f, 0.215f, 1);

    /// <summary>Caption colour of a rectangular button.</summary>
    public static readonly Vector4 ButtonText = new(0.95f, 0.95f, 0.97f, 1);

    /// <summary>Rim of a pill.</summary>
    public static readonly Vector4 PillRim = new(0.62f, 0.64f, 0.70f, 0.9f);

    /// <summary>Default face of a pill (also an unselected pill's face).</summary>
    public static readonly Vector4 PillFace = new(0.16f, 0.16f, 0.18f, 0.96f);

    /// <summary>Default caption colour of a pill (also an unselected pill's caption).</summary>
    public static readonly Vector4 PillText = new(0.94f, 0.94f, 0.96f, 1);

    /// <summary>Names of the shipped button art.</summary>
    public const string FaceArt = "btn-mmo-face-v1";
    public const string FrameArt = "btn-mmo-frame-v1";
    public const string RingArt = "btn-mmo-ring-v1";
    public const string OrbArt = "btn-mmo-orb-v1";

    private static readonly Vector4 Clear = Vector4.Zero;

    /// <summary>Face art of buttons and pills (30-pixel border, 200 pixels per unit), or null.</summary>
    public static Sprite? MmoFace => ThemeSprite(FaceArt, 30, 200);

    /// <summary>Frame art drawn over buttons and pills (30-pixel border, 200 pixels per unit), or null.</summary>
    public static Sprite? MmoFrameSprite => ThemeSprite(FrameArt, 30, 200);

    /// <summary>Ring art of round buttons, or null.</summary>
    public static Sprite? MmoRing => ThemeSprite(RingArt, 0, 100);

    /// <summary>Face art of round buttons, or null.</summary>
    public static Sprite? MmoOrb => ThemeSprite(OrbArt, 0, 100);

    /// <summary>
    /// A rectangular button on a stretched child "Button": a face in <paramref name="color"/> (or
    /// <see cref="ButtonFill"/>), the face and frame art when shipped, otherwise a theme surface,
    /// and an engraved caption. A press records a click with the sound service, then runs
    /// <paramref name="onClick"/>.
    /// </summary>
    public static Button Button(Node? parent, string text, Action? onClick, int size = 32, Vector4? color = null)
    {
        var rt = Stretch("Button", parent);
        var image = rt.Add<Image>();
        image.Color = color ?? ButtonFill;
        if (MmoFace is { } face)
        {
            Slice(image, face);
            MmoFrame(rt);
        }
        else
        {
            rt.Add<ThemeSurface>();
        }

        var button = rt.Add<Button>();
        button.TargetGraphic = image;
        button.Colors = UiKitDefaults.TintsWith(
            highlighted: new Vector4(1, 0.93f, 0.9f, 1),
            pressed: new Vector4(0.62f, 0.64f, 0.70f, 1),
            disabled: new Vector4(0.5f, 0.5f, 0.5f, 0.65f));
        button.OnClick.AddListener(() => Clicked(onClick));

        var label = Label(rt, text, size, TextAnchor.MiddleCenter, ButtonText);
        label.TapTarget = false;
        Engrave(label);
        return button;
    }

    /// <summary>
    /// A capsule button on <paramref name="rt"/> itself: a light rim around a "Face" in
    /// <paramref name="color"/> (or <see cref="PillFace"/>), the face and frame art when shipped,
    /// and a caption that never wraps. A press records a click with the sound service, then runs
    /// <paramref name="onClick"/>.
    /// </summary>
    public static Button Pill(RectNode rt, string text, Action? onClick, int size = 22, Vector4? color = null, Vector4? textColor = null)
    {
        var rim = rt.Get<Image>() ?? rt.Add<Image>();
        rim.Sprite = PillSprite;
        rim.Type = ImageType.Sliced;
        rim.Color = PillRim;

        var faceRect = Rect("Face", rt, Vector2.Zero, Vector2.One, new Vector2(1.5f, 1.5f), new Vector2(-1.5f, -1.5f));
        var face = faceRect.Add<Image>();
        face.Sprite = PillSprite;
        face.Type = ImageType.Sliced;
        face.Color = color ?? PillFace;
        face.TapTarget = false;

        if (MmoFace is { } art)
        {
            rim.Sprite = null;
            rim.Color = Clear;
            Slice(face, art);
            faceRect.OffsetMin = Vector2.Zero;
            faceRect.OffsetMax = Vector2.Zero;
            MmoFrame(rt);
        }

        var button = rt.Add<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKitDefaults.TintsWith(
            highlighted: new Vector4(1, 0.9f, 0.88f, 1),
            pressed: new Vector4(0.6f, 0.62f, 0.68f, 1));
        button.OnClick.AddListener(() => Clicked(onClick));

        var label = Label(rt, text, size, TextAnchor.MiddleCenter, textColor ?? PillText);
        label.TapTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Engrave(label);
        return button;
    }

    /// <summary>Restyles a pill as selected (<see cref="Selected"/> face, white caption) or not (the default pill colours).</summary>
    public static void PillSelected(Button b, bool selected)
    {
        if (b.TargetGraphic != null)
        {
            b.TargetGraphic.Color = selected ? Selected : PillFace;
        }

        var caption = b.Node.FindComponent<Text>();
        if (caption != null)
        {
            caption.Color = selected ? Vector4.One : PillText;
        }
    }

    /// <summary>Restyles a button used as a tab: <see cref="Selected"/> with white text, or <see cref="Inset"/> with <see cref="Muted"/> text.</summary>
    public static void Tab(Button button, bool selected)
    {
        if (button.TargetGraphic != null)
        {
            button.TargetGraphic.Color = selected ? Selected : Inset;
        }

        var caption = button.Node.FindComponent<Text>();
        if (caption != null)
        {
            caption.Color = selected ? Vector4.One : Muted;
        }
    }

    /// <summary>
    /// A round button: a steel rim disc named after the text ("Rim" alone for no text) with a
    /// "Face" disc 8 units smaller in <paramref name="color"/>, or the orb and "Ring" art when both
    /// are shipped, and an outlined white caption. The button (on the face) only runs
    /// <paramref name="onClick"/>: no click sound.
    /// </summary>
    public static Button RoundButton(Node? parent, Vector2 anchor, Vector2 centre, float diameter, string text, Action? onClick, int size, Vector4 color)
    {
        var rim = Disc(string.IsNullOrEmpty(text) ? "Rim" : text + "Rim", parent, anchor, centre, diameter, Steel);
        rim.TapTarget = false;
        var face = Disc("Face", rim.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, diameter - 8, color);
        var faceRect = (RectNode)face.Node;

        if (MmoRing is { } ring && MmoOrb is { } orb)
        {
            rim.Color = Clear;
            face.Sprite = orb;
            faceRect.Size = new Vector2(diameter, diameter);
            var ringImage = Stretch("Ring", faceRect).Add<Image>();
            ringImage.Sprite = ring;
            ringImage.Color = Vector4.One;
            ringImage.TapTarget = false;
        }

        var button = faceRect.Add<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKitDefaults.Tints;
        button.OnClick.AddListener(() => onClick?.Invoke());

        var label = Label(faceRect, text, size, TextAnchor.MiddleCenter, Vector4.One);
        label.TapTarget = false;
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 0.8f);
        outline.Distance = UiKitDefaults.OutlineDistance;
        return button;
    }

    /// <summary>Hides the ring art of a round button (its face's direct child "Ring"); nothing on a procedural one.</summary>
    public static void HideRing(Button round) => round.Node.FindChild("Ring")?.SetActive(false);

    /// <summary>
    /// A horizontal bar on <paramref name="rt"/>, renamed <paramref name="name"/>: a dark back, a
    /// "Fill" filled from the left (amount 0 until the caller sets it) and an outlined, centred,
    /// empty caption. Returns the fill and the caption.
    /// </summary>
    public static (Image Fill, Text Label) Bar(string name, RectNode rt, Vector4 fillColor, int textSize)
    {
        rt.Name = name;
        var back = rt.Get<Image>() ?? rt.Add<Image>();
        back.Color = new Vector4(0, 0, 0, 0.6f);

        var fillRect = Rect("Fill", rt, Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2));
        var fill = fillRect.Add<Image>();
        fill.Sprite = WhiteSprite;
        fill.Color = fillColor;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var label = Label(rt, string.Empty, textSize, TextAnchor.MiddleCenter, Vector4.One);
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 1);
        outline.Distance = UiKitDefaults.OutlineDistance;
        return (fill, label);
    }

    /// <summary>Engraves a caption: a dark outline at the default distance and a drop shadow at (1.5, -2).</summary>
    public static void Engrave(Text label)
    {
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 0.75f);
        outline.Distance = UiKitDefaults.OutlineDistance;
        var shadow = label.Node.Add<Shadow>();
        shadow.EffectColor = new Vector4(0, 0, 0, 0.55f);
        shadow.Distance = new Vector2(1.5f, -2);
    }

    /// <summary>Shows <paramref name="sprite"/> nine-sliced on the image and keeps its border in proportion to the height.</summary>
    public static void Slice(Image img, Sprite? sprite)
    {
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        if (img.Node.Get<MmoSliceScale>() == null)
        {
            img.Node.Add<MmoSliceScale>();
        }
    }

    /// <summary>
    /// "Frame": the frame art laid over a button, not taking taps. When the frame art is missing
    /// the image is kept but not drawn, so a button with face art and no frame keeps its face.
    /// </summary>
    public static Image MmoFrame(RectNode button)
    {
        var rt = Stretch("Frame", button);
        var image = rt.Add<Image>();
        image.TapTarget = false;
        var sprite = MmoFrameSprite;
        Slice(image, sprite);
        image.Enabled = sprite != null;
        return image;
    }

    /// <summary>The sounds widgets play, given by the app's sound service when it starts; null: silent.</summary>
    public static IUiSounds? Sounds
    {
        get => SoundsSlot.Value;
        internal set => SoundsSlot.Value = value;
    }

    private static readonly ContextSlot<IUiSounds?> SoundsSlot = new(() => null);

    private static void Clicked(Action? onClick)
    {
        Sounds?.Click();
        onClick?.Invoke();
    }
}
