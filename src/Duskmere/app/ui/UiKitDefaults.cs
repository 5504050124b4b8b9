using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The widget-set values that the toolkit's builders do not name themselves: the tints a button
/// keeps for the states a builder leaves alone, the tint multiplier and fade, the outline distance,
/// the drop-shadow colour and the password mask. Every builder takes them from here.
/// </summary>
public static class UiKitDefaults
{
    /// <summary>Tint of a button at rest.</summary>
    public static readonly Vector4 Normal = Vector4.One;

    /// <summary>Tint while the pointer is over a button, where the builder names none.</summary>
    public static readonly Vector4 Highlighted = new(0.96f, 0.96f, 0.96f, 1);

    /// <summary>Tint while a button is held down, where the builder names none.</summary>
    public static readonly Vector4 Pressed = new(0.78f, 0.78f, 0.78f, 1);

    /// <summary>Tint while a button holds the keyboard focus.</summary>
    public static readonly Vector4 Selected = new(0.96f, 0.96f, 0.96f, 1);

    /// <summary>Tint of a button that cannot be pressed, where the builder names none.</summary>
    public static readonly Vector4 Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplier of every state tint.</summary>
    public const float ColorMultiplier = 1;

    /// <summary>Seconds a tint takes to change (unscaled time).</summary>
    public const float FadeDuration = 0.1f;

    /// <summary>Distance of the text outline (its copies sit this far off in each diagonal).</summary>
    public static readonly Vector2 OutlineDistance = new(1, -1);

    /// <summary>Colour of a drop shadow whose builder names none (the window title's).</summary>
    public static readonly Vector4 ShadowColor = new(0, 0, 0, 0.5f);

    /// <summary>The character shown for every character of a password.</summary>
    public const char MaskCharacter = '*';

    /// <summary>The full tint set with every state at its default.</summary>
    public static ColorBlock Tints => new(Normal, Highlighted, Pressed, Selected, Disabled, ColorMultiplier, FadeDuration);

    /// <summary>The default tint set with the named states replaced (null keeps the default).</summary>
    public static ColorBlock TintsWith(Vector4? highlighted = null, Vector4? pressed = null, Vector4? disabled = null) =>
        new(Normal, highlighted ?? Highlighted, pressed ?? Pressed, Selected, disabled ?? Disabled, ColorMultiplier, FadeDuration);
}
