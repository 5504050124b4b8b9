using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// The model archive dm-k5.wdf with its catalog dm/models.ini: which K5 mesh and texture make each
/// model part, which motion file plays each action, how effects, glows, arrows and ground steps are
/// put together. K5 files and textures are read on demand and cached per path, misses included.
/// One pack is <see cref="Current"/>; a replaced pack stays usable for whoever holds it. Main thread only.
/// </summary>
public sealed partial class ModelPack
{
    public const string FileName = "dm-k5.wdf";

    /// <summary>The generic bow entry and the generic arrow of the flying-arrow table.</summary>
    public const uint AnyBow = 999999;
    public const uint AnyArrow = 1050000;

    private static readonly Stopwatch SinceStart = Stopwatch.StartNew();

    private readonly Dictionary<string, Glow> _glows = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(uint Bow, uint Arrows), FlyingArrow> _arrows = new();
    private readonly Dictionary<string, Effect> _effects = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, SkillEffects> _skillEffects = new();
    private readonly Dictionary<uint, string> _weaponEffects = new();
    private readonly Dictionary<uint, string> _soulEffects = new();
    private readonly Dictionary<string, List<GroundStep>> _ground = new(StringComparer.OrdinalIgnoreCase);
    private readonly WdfArchive _wdf;
    private readonly Dictionary<string, Part> _parts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _motions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, K5File?> _k5 = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>Reads the catalog of the archive; fails when it is missing or holds a bad number.</summary>
    public ModelPack(WdfArchive archive)
    {
        _wdf = archive ?? throw new ArgumentNullException(nameof(archive));
        var catalog = archive.Read(CatalogPath) ?? throw new InvalidDataException(CatalogPath + " missing from the pack");
        ReadCatalog(catalog);
    }

    /// <summary>Raised after <see cref="Reload"/> made a new pack current; the handlers belong to the
    /// application context that added them, as the pack does.</summary>
    public static event Action? Reloaded
    {
        add => ReloadedSlot.Value += value;
        remove => ReloadedSlot.Value -= value;
    }

    /// <summary>The current pack, or null while none has loaded (characters show as markers).</summary>
    public static ModelPack? Current
    {
        get => CurrentSlot.Value;
        set => CurrentSlot.Value = value;
    }

    /// <summary>Why the last load failed, or null.</summary>
    public static string? LoadError
    {
        get => ErrorSlot.Value;
        set => ErrorSlot.Value = value;
    }

    // One pack per application instance (see ServiceContext).
    private static readonly ContextSlot<ModelPack?> CurrentSlot = new(() => null);
    private static readonly ContextSlot<string?> ErrorSlot = new(() => null);
    private static readonly ContextSlot<Action?> ReloadedSlot = new(() => null);

    /// <summary>Status flag bit (0..63) → aura effect name.</summary>
    public Dictionary<int, string> StatusEffects { get; } = new();

    /// <summary>The textures this pack has made and the holds on them.</summary>
    public PackLedger Assets { get; } = new();

    /// <summary>The archive the pack reads (owned by the pack).</summary>
    public WdfArchive Archive => _wdf;

    /// <summary>
    /// A routine: opens the pack (downloaded copy first) and makes it <see cref="Current"/>. A failure
    /// sets <see cref="LoadError"/> and keeps the previous pack; a success clears it. A replaced pack is retired.
    /// </summary>
    public static IEnumerator Load()
    {
        var old = Current;
        yield return LoadCore();
        if (Current != null && !ReferenceEquals(Current, old))
        {
            old?.Assets.Retire();
        }
    }

    /// <summary>
    /// A routine run after a new model pack was downloaded: loads it, and when a new pack became current
    /// logs it, raises <see cref="Reloaded"/> (a throwing handler is logged) and releases what the old
    /// pack made once nothing holds it. When no new pack came, the previous error text is kept.
    /// </summary>
    public static IEnumerator Reload()
    {
        var old = Current;
        var oldError = LoadError;
        yield return LoadCore();
        if (Current != null && !ReferenceEquals(Current, old))
        {
            LoadError = null;
            Log.Info("Model pack reloaded at " + RunningSeconds().ToString("0.0", CultureInfo.InvariantCulture) + " s: " + FileName + " from the updater's download");
            try
            {
                ReloadedSlot.Value?.Invoke();
            }
            catch (Exception e)
            {
                Log.Warn("Model pack reload: " + e);
            }

            // The handlers have dropped what they built from the old pack; release what nothing holds.
            old?.Assets.Retire();
            yield return null;
        }
        else
        {
            LoadError = oldError;
        }
    }

    /// <summary>The parsed K5 file at that path, or null (absent or broken; remembered). A broken file logs one warning.</summary>
    public K5File? K5(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (_k5.TryGetValue(path, out var cached))
        {
            return cached;
        }

        // An entry running past the end of the file throws here and is not remembered.
        var bytes = _wdf.Read(path);
        K5File? file = null;
        if (bytes != null)
        {
            try
            {
                file = K5File.Parse(bytes);
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
            {
                Log.Warn("K5 " + path + ": " + e.Message);
            }
        }

        _k5[path] = file;
        return file;
    }

    /// <summary>The DDS texture at that path, or null (absent or unsupported; remembered).</summary>
    public Texture? Texture(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var bytes = _wdf.Read(path);
        Texture? texture = null;
        var image = bytes != null ? Dds.Decode(bytes) : null;
        if (image != null)
        {
            // The pixels stay in memory, so a holder of a released texture can have it uploaded again.
            texture = Assets.Track(Engine.Texture.FromPixels(path, image.Width, image.Height, image.Rgba, RowOrder.BottomFirst));
            texture.Wrap = TextureWrap.Repeat;
            texture.Filter = TextureFilter.Bilinear;
        }

        _textures[path] = texture;
        return texture;
    }

    /// <summary>The part of that kind and id ("armor" and 0 → "armor0"); false and an empty part when absent.</summary>
    public bool TryPart(string kind, long key, out Part part)
    {
        if (_parts.TryGetValue(kind + key.ToString(CultureInfo.InvariantCulture), out part))
        {
            return true;
        }

        part = new Part("", "", null);
        return false;
    }

    public string? Motion(string key) => _motions.GetValueOrDefault("motion" + key);

    public string? WeaponMotion(string key) => _motions.GetValueOrDefault("wmotion" + key);

    public string? NpcMotion(int type) => _motions.GetValueOrDefault("npcmotion" + type.ToString(CultureInfo.InvariantCulture));

    /// <summary>The effect of that name, whatever its letter case; null when absent.</summary>
    public Effect? GetEffect(string? name) => name != null && _effects.TryGetValue(name, out var e) ? e : null;

    /// <summary>The effects of the skill at that level or, failing that, at the nearest lower level (from 255 at most).</summary>
    public SkillEffects? GetSkillEffects(int id, int level)
    {
        for (var n = Math.Min(level, 255); n >= 0; n--)
        {
            if (_skillEffects.TryGetValue((id << 8) | n, out var found))
            {
                return found;
            }
        }

        return null;
    }

    public Effect? WeaponEffect(uint weapon) => _weaponEffects.TryGetValue(weapon, out var name) ? GetEffect(name) : null;

    public Effect? SoulEffect(uint soul) => _soulEffects.TryGetValue(soul, out var name) ? GetEffect(name) : null;

    /// <summary>
    /// The glow of a weapon whose last digit is 8 or 9: "Flash" + weapon / 1000 + ((weapon / 10) mod 100) × 2
    /// + 1 (for 8) or 2 (for 9); weapon 410308 → "Flash41061". Null for other weapons and absent glows.
    /// </summary>
    public Glow? WeaponGlow(uint weapon) => GlowKey(weapon) is { } key && _glows.TryGetValue(key, out var g) ? g : null;

    /// <summary>The glow key of a weapon type, or null when the type has no glow.</summary>
    public static string? GlowKey(uint weapon)
    {
        var last = weapon % 10;
        if (last is not (8 or 9))
        {
            return null;
        }

        var grade = ((weapon / 10 % 100) * 2) + (last == 8 ? 1u : 2u);
        return "Flash" + (weapon / 1000).ToString(CultureInfo.InvariantCulture) + grade.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The arrow of that bow and arrow type, else of the generic bow, else the generic arrow.</summary>
    public FlyingArrow? Arrow(uint bow, uint arrows)
    {
        if (_arrows.TryGetValue((bow, arrows), out var a) || _arrows.TryGetValue((AnyBow, arrows), out a) || _arrows.TryGetValue((AnyBow, AnyArrow), out a))
        {
            return a;
        }

        return null;
    }

    public IReadOnlyList<GroundStep>? GroundSteps(string? name) => name != null && _ground.TryGetValue(name, out var steps) ? steps : null;

    /// <summary>Parses every file of the named effect now, so that its first showing does not pay for it.</summary>
    public void Warm(string? effect)
    {
        var e = GetEffect(effect);
        if (e == null)
        {
            return;
        }

        foreach (var p in e.Parts)
        {
            K5(p.Mesh);
            Texture(p.Texture);
        }
    }

    /// <summary>Drops every <see cref="Reloaded"/> handler (tests).</summary>
    internal static void ResetReloadedHandlers() => ReloadedSlot.Value = null;

    private static IEnumerator LoadCore()
    {
        yield return PackFile.Open(
            FileName,
            archive =>
            {
                Current = new ModelPack(archive);
                LoadError = null;
            },
            message => LoadError = PackFile.Failed(message + "; characters show as markers."),
            e => LoadError = PackFile.Failed("Model pack unreadable: " + e.Message));
    }

    private static double RunningSeconds() => Stage.Current?.Clock.RealTime ?? SinceStart.Elapsed.TotalSeconds;
}
