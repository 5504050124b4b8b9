using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// One drawable, animated character: a root object "Character" with one child per mesh piece, assembled
/// from the K5 files and DDS textures of a model pack and skinned in software every frame. A look model
/// comes from a <see cref="CharacterLook"/> (<see cref="SetLook"/>); a simple model is one K5 file drawn whole
/// (<see cref="SetMonster"/>, <see cref="SetNpc"/>). When the pack holds nothing for what is asked the model
/// stays invalid and draws nothing; the caller shows its own fallback. Main thread only.
/// </summary>
/// <remarks>
/// The class is split by concern: this file holds the state and the shadow switches; assembly, effects,
/// animation, skinning, shadows, riding and diagnostics live in the other CharacterModel files.
/// </remarks>
public sealed partial class CharacterModel
{
    /// <summary>Frames per second of every motion.</summary>
    public const int Fps = 30;

    /// <summary>Folder of the steed model, its textures and its motions.</summary>
    public const string MountDir = "k5/mount/801/";

    /// <summary>The rider's shout action on a steed.</summary>
    public const string MountShout = "702";

    /// <summary>Direction of the light that casts projected shadows, in the model's mesh space before the yaw turn.</summary>
    public static readonly Vector3 ShadowLight = new(0.35f, -1f, -0.2f);

    /// <summary>Speed percentages of the run gaits by lineage level 0 to 12.</summary>
    public static IReadOnlyList<int> SteedSpeed { get; } = Array.AsReadOnly([100, 105, 110, 115, 120, 130, 140, 150, 165, 185, 190, 195, 200]);

    /// <summary>NPC types already reported as having no model (logged once per run).</summary>
    internal static readonly HashSet<int> MissingNpcs = [];

    /// <summary>Garment types already reported as having no mesh (logged once per run).</summary>
    internal static readonly HashSet<uint> MissingGarments = [];

    private readonly List<GlowTrail> _glows = [];
    private readonly List<Piece> _pieces = [];
    private readonly ModelPack _pack;
    private readonly List<(K5ParticleMesh Mesh, int Track, float FrameSeconds)> _weaponParticles = [];
    private MeshRenderer? _blob;
    private K5File? _bodyFile;
    private K5File? _motion;
    private K5File? _weaponMotion;
    private K5File? _mountMotion;
    private int _seatTrack = -1;
    private CharacterLook _look;
    private string _action = K5Action.Stand;
    private float _seconds;
    private float _time;
    private float _effectTime;
    private PropertyBlock? _uvProps;
    private bool _loop = true;
    private float _standHeight;
    private float _anyHeight;
    private string? _simpleKey;
    private string? _motionBase;
    private string? _fixedMotion;
    private float _fade = 1;
    private string _ride = K5Action.Stand;
    private int _standLoops;

    // A look whose body did not load, and the pack it failed in: setting it again returns at once.
    private CharacterLook? _failedLook;
    private ModelPack? _failedPack;

    static CharacterModel() => ReadStored();

    /// <summary>An empty model whose root "Character" hangs under <paramref name="parent"/> (null: a root of the current stage).</summary>
    public CharacterModel(ModelPack pack, Node? parent)
    {
        _pack = pack ?? throw new ArgumentNullException(nameof(pack));
        Root = new Node("Character", parent);
    }

    /// <summary>Character shadows are shown; starts from stored "set.shadow" (default 1) being 1.</summary>
    public static bool ShadowsOn { get; set; }

    /// <summary>Shadows are simple blobs rather than full; starts from stored "set.shadowSimple" (default 0) being 1.</summary>
    public static bool SimpleShadows { get; set; }

    /// <summary>Height of the ground below the model's origin, in model units (written by the world view).</summary>
    public float GroundOffset { get; set; }

    /// <summary>The model's facing in degrees (written by the world view); turns the shadow light.</summary>
    public float Yaw { get; set; }

    /// <summary>The model's top object; every piece hangs under it.</summary>
    public Node Root { get; }

    /// <summary>Size factor the world view applies; 1 by default, a monster's scale after <see cref="SetMonster"/>.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Time stamp of the last one-off motion the world view started on this model; -1 at first. Never read here.</summary>
    public float PlayedAt { get; set; } = -1;

    /// <summary>True while a body file is loaded.</summary>
    public bool Valid => _bodyFile != null;

    /// <summary>True while the model sits on a steed.</summary>
    public bool Riding => _seatTrack >= 0;

    /// <summary>The same test as <see cref="Riding"/>.</summary>
    public bool IsRiding => Riding;

    /// <summary>The current action code.</summary>
    public string Action => _action;

    /// <summary>The current fade, 1 = opaque.</summary>
    public float Fade => _fade;

    /// <summary>The look last built; all zero for simple models.</summary>
    public CharacterLook Look => _look;

    /// <summary>The drawn pieces, in the order added (tests and diagnostics).</summary>
    internal IReadOnlyList<Piece> Pieces => _pieces;

    /// <summary>Play time of the current action in seconds.</summary>
    internal float PlayTime => _time;

    /// <summary>The body motion now loaded, or null.</summary>
    internal K5File? BodyMotion => _motion;

    /// <summary>The weapon motion now loaded, or null.</summary>
    internal K5File? WeaponMotionFile => _weaponMotion;

    /// <summary>The blob shadow's renderer once made.</summary>
    internal MeshRenderer? Blob => _blob;

    /// <summary>The weapon glow trails.</summary>
    internal IReadOnlyList<GlowTrail> Glows => _glows;

    /// <summary>The particle systems of weapon and soul effects.</summary>
    internal int WeaponParticleCount => _weaponParticles.Count;

    /// <summary>The particle meshes of weapon and soul effects, in the order added.</summary>
    internal IEnumerable<K5ParticleMesh> WeaponParticleMeshes => _weaponParticles.Select(p => p.Mesh);

    /// <summary>True when the body code of the lookface is a player body (1 to 4).</summary>
    public static bool CanDraw(uint lookface) => CharacterLook.BodyFromLookface(lookface) is >= 1 and <= 4;

    /// <summary>Reads both shadow switches from the store, as the static initialisation does.</summary>
    internal static void ReadStored()
    {
        ShadowsOn = StoredSettings.Flag(SettingsPanel.ShadowKey, SettingsKeys.ShadowDefault);
        SimpleShadows = StoredSettings.Flag(SettingsPanel.ShadowSimpleKey, SettingsKeys.ShadowSimpleDefault);
    }

    /// <summary>Whether full projected shadows show on a model at this fade.</summary>
    private static bool FullShadows(float fade) => ShadowsOn && !SimpleShadows && fade >= 1;
}
