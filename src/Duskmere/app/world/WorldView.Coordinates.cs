using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The view's coordinate systems and static tables. Cells: (0, 0) is the top corner of the map
/// diamond, +x runs down-right and +y down-left on screen. Map pixels: ((x - y) * 32, (x + y) * 16),
/// y down. Screen offsets: world-canvas units from the screen centre, where the hero's shown cell is
/// drawn, y up; a map-pixel offset times 1.5 with y flipped, so a cell is a 96 x 48 diamond.
/// </summary>
public sealed partial class WorldView
{
    public const float TileW = 96;
    public const float TileH = 48;
    public const float PieceScale = 1.5f;
    public const float FrontAtHero = 45;
    public const float FrontPerCell = 0.5f;
    public const float FrontMin = 2;
    public const float FrontMax = 85;
    public const float CharacterSlice = 0.6f;
    public const float CoverSlice = 0.02f;
    public const float CharacterDepthBias = 0.5f;
    public const float LabelAfterHit = 3.0f;

    /// <summary>Background of the world rectangle and the grid texture's fill.</summary>
    public static readonly Vector4 Ground = new(0.16f, 0.20f, 0.14f, 1);

    /// <summary>The grid texture's lines.</summary>
    public static readonly Vector4 GridLine = new(0.24f, 0.29f, 0.20f, 1);

    /// <summary>Yaw in degrees of thrown models that are modelled sideways (case-insensitive names).</summary>
    public static readonly IReadOnlyDictionary<string, float> ThrowModelYaw = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase)
    {
        ["attach_fly03"] = 90,
        ["attach_fly04"] = 90,
        ["attach_fly05"] = 90,
    };

    /// <summary>Seconds an aim flash lasts: DM_AIMFLASH when it is a positive number, else 0.7.</summary>
    public static readonly float FlashSeconds = ReadFlashSeconds(Env.Get("DM_AIMFLASH"));

    /// <summary>Aim artwork files, indexed by <see cref="AimArt"/>.</summary>
    public static readonly IReadOnlyList<string> AimArtFiles =
        ["line-dragon-fang", "line-lotus-sword", "sector-phoenix-fan", "area-dragon-seal", "enemy-crimson-mark", "ally-jade-lotus", "self-phoenix-seal"];

    /// <summary>Gem effects warmed up ahead of use.</summary>
    public static readonly IReadOnlyList<string> GemEffects =
        ["phoenix", "goldendragon", "fastflash", "rainbow", "goldenkylin", "purpleray", "moon", "recovery"];

    /// <summary>Fatal-strike effects warmed up ahead of use.</summary>
    public static readonly IReadOnlyList<string> FatalStrikeEffects =
        ["endureXPattack", "endureXPdeath", "KOTeleport", "gainTeleport", "endureXPwordlin"];

    /// <summary>Back of a static object's life bar.</summary>
    public static readonly Vector4 SobBarBack = new(127 / 255f, 127 / 255f, 127 / 255f, 1 / 3f);

    /// <summary>Fill of a gate's life bar.</summary>
    public static readonly Vector4 GateFill = new(184 / 255f, 3 / 255f, 3 / 255f, 1);

    /// <summary>The map pixel of a cell: ((x - y) * 32, (x + y) * 16).</summary>
    public static Vector2 MapPixels(Vector2 cell) => new((cell.X - cell.Y) * 32f, (cell.X + cell.Y) * 16f);

    /// <summary>The cell of a map pixel, fractions kept (the inverse of <see cref="MapPixels"/>).</summary>
    public static Vector2 CellOfPixels(Vector2 px) => new(((px.X / 32f) + (px.Y / 16f)) / 2f, ((px.Y / 16f) - (px.X / 32f)) / 2f);

    /// <summary>The screen offset of a cell offset: ((dx - dy) * 48, -(dx + dy) * 24).</summary>
    public static (float, float) Project(float dx, float dy) => ((dx - dy) * (TileW / 2f), -(dx + dy) * (TileH / 2f));

    /// <summary>The integer depth key (x + y) of a marker's cell: the hero's, its entity's, or 0 for an entity gone from the world.</summary>
    public int Depth(Marker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (marker == _hero)
        {
            return _world.HeroX + _world.HeroY;
        }

        return _world.Entities.TryGetValue(marker.Id, out var e) ? e.X + e.Y : 0;
    }

    /// <summary>
    /// The camera pull of an object placed outside the sorted layering: 45 at the hero's depth,
    /// half a unit more per cell nearer the viewer, kept within 2..85.
    /// </summary>
    public float Front(float depthKey) =>
        Math.Clamp(((depthKey - (_heroShown.X + _heroShown.Y)) * FrontPerCell) + FrontAtHero, FrontMin, FrontMax);

    /// <summary>The repeating 96 x 48 grid: one cell, a diamond outline through the mid-points of the edges.</summary>
    public static Texture MakeGridTexture()
    {
        const int w = 96;
        const int h = 48;
        var fill = Color32.From(Ground);
        var line = Color32.From(GridLine);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < h; i++)
        {
            var a = MathF.Abs(i + 0.5f - 24f) / 24f;
            for (var j = 0; j < w; j++)
            {
                var b = MathF.Abs(j + 0.5f - 48f) / 48f;
                var c = MathF.Abs(a + b - 1f) < 0.04f ? line : fill;
                var at = ((i * w) + j) * 4;
                rgba[at] = c.R;
                rgba[at + 1] = c.G;
                rgba[at + 2] = c.B;
                rgba[at + 3] = c.A;
            }
        }

        var tex = Texture.FromPixels("WorldGrid", w, h, rgba, RowOrder.TopFirst);
        tex.Wrap = TextureWrap.Repeat;
        tex.Filter = TextureFilter.Bilinear;
        return tex.WithMipmaps();
    }

    /// <summary>A 64-pixel white disc with a five-pixel grey rim and a one-pixel soft edge, pivot at its centre.</summary>
    public static Sprite MakeCircleSprite()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size; j++)
            {
                var d = Vector2.Distance(new Vector2(j + 0.5f, i + 0.5f), new Vector2(32, 32));
                var alpha = Math.Clamp(32f - d, 0f, 1f);
                var grey = d > 27f ? 0.55f : 1f;
                var c = Color32.From(new Vector4(grey, grey, grey, alpha));
                var at = ((i * size) + j) * 4;
                rgba[at] = c.R;
                rgba[at + 1] = c.G;
                rgba[at + 2] = c.B;
                rgba[at + 3] = c.A;
            }
        }

        var tex = Texture.FromPixels("WorldCircle", size, size, rgba, RowOrder.TopFirst);
        tex.Wrap = TextureWrap.Clamp;
        tex.WithMipmaps();
        return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, default, "WorldCircle");
    }

    /// <summary>DM_AIMFLASH as seconds: a finite number above 0 (blanks, sign, point and exponent allowed), else 0.7.</summary>
    internal static float ReadFlashSeconds(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0 ? v : 0.7f;
}
