using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.Models;

// Assembly: which part of the pack makes the body, the head, the hands and the steed of a look, and the
// simple models of monsters and NPCs; pieces, fading and teardown.
public sealed partial class CharacterModel
{
    private const string HeadPoint = "v_armet";
    private const string RightHandPoint = "v_r_weapon";
    private const string LeftHandPoint = "v_l_weapon";
    private const string BodyPartName = "v_body";
    private const string SeatPartName = "v_mount";
    private const long BodyNumber = 1_000_000;

    private static Material? _shadowMaterial;

    // What makes a simple model (kind 'm' or 'n' and its number), compared before any text is built.
    private char _simpleKind;
    private int _simpleId;

    /// <summary>Shared material of every projected shadow.</summary>
    private static Material ShadowMaterial => _shadowMaterial ??= new Material(Shader.K5Shadow) { Name = "K5Shadow" };

    /// <summary>
    /// Builds a look model: the body (garment, armour soul, armour or bare body), the head (headgear or hair),
    /// both hands with their glows and effects, and the steed; then replays the current action. An equal look,
    /// or a look whose body already failed to load from this pack, returns at once.
    /// </summary>
    public void SetLook(CharacterLook look)
    {
        if (_simpleKey == null && look == _look && _bodyFile != null)
        {
            return;
        }

        if (_simpleKey == null && _failedLook is { } failed && failed == look && ReferenceEquals(_failedPack, _pack))
        {
            return;
        }

        _look = look;
        _simpleKey = null;
        _simpleKind = '\0';
        _resolved.Clear();
        _rides.Clear();
        ClearPieces();
        _failedLook = null;
        _failedPack = null;

        long b = look.Body * BodyNumber;
        K5File? file = null;
        string texture = "";
        if (look.Garment != 0 && TryLook("armor", b, look.Garment, out var garment))
        {
            file = _pack.K5(garment.Mesh);
            if (file != null)
            {
                texture = garment.Texture;
            }
            else if (MissingGarments.Add(look.Garment))
            {
                Log.Warn("AUTOTEST garment mesh missing " + N(look.Garment) + " body " + N(look.Body) + " mesh " + garment.Mesh);
            }
        }

        if (file == null)
        {
            ModelPack.Part part;
            var found = (look.ArmorSoul != 0 && TryLook("armor", b, look.ArmorSoul, out part))
                || (look.Armor != 0 && TryLook("armor", b, look.Armor, out part))
                || _pack.TryPart("armor", b, out part);
            if (found)
            {
                file = _pack.K5(part.Mesh);
                texture = part.TextureFor(look.ArmorColor);
            }
        }

        _bodyFile = file;
        if (file == null)
        {
            _failedLook = look;
            _failedPack = _pack;
            return;
        }

        var bodyTexture = _pack.Texture(texture);
        for (var i = 0; i < file.Parts.Count; i++)
        {
            if (file.Parts[i].Name == BodyPartName)
            {
                Add(file.Parts[i], null, i, -1, bodyTexture);
            }
        }

        AddHead(look, b);
        AddHands(look);
        if (look.Steed > 0)
        {
            AddSteed(look.Steed - 1, look.SteedPlus);
        }

        Play(_action, _loop, true, 0);
    }

    /// <summary>A monster's model by lookface ("armor" lookface x 1,000,000); the same lookface again changes nothing, not even the scale.</summary>
    public void SetMonster(int lookface, float scale)
    {
        if (_simpleKind == 'm' && _simpleId == lookface)
        {
            return;
        }

        _pack.TryPart("armor", lookface * BodyNumber, out var part);
        var motionBase = lookface.ToString("D4", CultureInfo.InvariantCulture) + "000";
        SetSimple('m', lookface, part, motionBase, null);
        Scale = scale;
    }

    /// <summary>An NPC's model by type ("npc" type, its motion from "npcmotion"); the same type again changes nothing.</summary>
    public void SetNpc(int type)
    {
        if (_simpleKind == 'n' && _simpleId == type)
        {
            return;
        }

        if (!_pack.TryPart("npc", type, out var part) && MissingNpcs.Add(type))
        {
            Log.Info("NPC type " + N(type) + " has no model in dm-k5.wdf");
        }

        SetSimple('n', type, part, null, _pack.NpcMotion(type));
    }

    /// <summary>
    /// Fades the model (clamped to 0..1). Below 1 every piece gets the fade and the projected shadows go off;
    /// at 1 the pieces draw with their materials' own values again. Glows and particles are not faded.
    /// </summary>
    public void SetFade(float fade)
    {
        fade = Math.Clamp(fade, 0f, 1f);
        if (fade == _fade)
        {
            return;
        }

        _fade = fade;
        FadeBlock.SetFloat(ShaderProps.Fade, fade);
        foreach (var piece in _pieces)
        {
            piece.Renderer.SetOverrides(fade < 1 ? FadeBlock : null);
        }

        foreach (var batch in _batches)
        {
            batch.Renderer.SetOverrides(fade < 1 ? FadeBlock : null);
        }

        if (_shadow != null)
        {
            _shadow.Enabled = FullShadows(fade) && !_shadowShared;
        }
    }

    /// <summary>Destroys the meshes and the root with every child: at once when asked, else at the end of the frame. Materials stay.</summary>
    public void Destroy(bool immediate = false)
    {
        DestroyMeshes();
        if (immediate)
        {
            Root.DestroyNow();
        }
        else
        {
            Root.Destroy();
        }
    }

    /// <summary>The K5 number of an item's display type with its last digit cleared.</summary>
    internal static long Look10(uint item)
    {
        var look = DuskmereItems.Look(item);
        return look - (look % 10);
    }

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    private void SetSimple(char kind, int id, ModelPack.Part part, string? motionBase, string? fixedMotion)
    {
        ClearPieces();
        _resolved.Clear();
        _rides.Clear();
        _simpleKind = kind;
        _simpleId = id;
        _simpleKey = kind + N(id);
        _motionBase = motionBase;
        _fixedMotion = fixedMotion;
        _look = default;
        _failedLook = null;
        _bodyFile = _pack.K5(part.Mesh);
        if (_bodyFile == null)
        {
            return;
        }

        var texture = _pack.Texture(part.Texture);
        for (var i = 0; i < _bodyFile.Parts.Count; i++)
        {
            Add(_bodyFile.Parts[i], i < _bodyFile.Motions.Count ? _bodyFile.Motions[i] : null, i, -1, texture);
        }

        Play(_action, _loop, true, 0);
    }

    // Body part by the body number and the item's family, then by its display type's family.
    private bool TryLook(string kind, long b, uint item, out ModelPack.Part part) =>
        _pack.TryPart(kind, b + (item - (item % 10)), out part) || _pack.TryPart(kind, b + Look10(item), out part);

    // Hand items by their own type, family, display type, display family.
    private bool TryWeapon(string kind, uint item, out ModelPack.Part part)
    {
        var look = DuskmereItems.Look(item);
        return _pack.TryPart(kind, item, out part)
            || _pack.TryPart(kind, item - (item % 10), out part)
            || _pack.TryPart(kind, look, out part)
            || _pack.TryPart(kind, look - (look % 10), out part);
    }

    private void AddHead(CharacterLook look, long b)
    {
        ModelPack.Part helmet;
        if ((look.HelmetSoul != 0 && TryLook("armet", b, look.HelmetSoul, out helmet))
            || (look.Helmet != 0 && TryLook("armet", b, look.Helmet, out helmet)))
        {
            Attach(helmet with { Texture = helmet.TextureFor(look.HelmetColor) }, HeadPoint);
            return;
        }

        if (_pack.TryPart("armet", b + (look.Hair % 1000) + 119000, out var hair) || _pack.TryPart("armet", b + 119310, out hair))
        {
            Attach(hair, HeadPoint);
        }
    }

    private void AddHands(CharacterLook look)
    {
        // A bow is held in the left hand and takes it: nothing else shows there.
        var bow = look.WeaponR is >= 500000 and <= 500999;
        var right = bow ? LeftHandPoint : RightHandPoint;
        if (look.WeaponRSoul != 0 && TryWeapon("weapon", look.WeaponRSoul, out var rightSoul))
        {
            Attach(rightSoul, right);
            AddWeaponEffect(_pack.SoulEffect(look.WeaponRSoul), right);
        }
        else if (look.WeaponR != 0 && TryWeapon("weapon", look.WeaponR, out var weapon))
        {
            Attach(weapon, right);
            AddGlow(look.WeaponR, right);
            AddWeaponEffect(look.WeaponR, right);
        }

        if (look.WeaponL == 0 || bow)
        {
            return;
        }

        if (look.WeaponLSoul != 0 && TryWeapon("weapon", look.WeaponLSoul, out var leftSoul))
        {
            Attach(leftSoul, LeftHandPoint);
            AddWeaponEffect(_pack.SoulEffect(look.WeaponLSoul), LeftHandPoint);
            return;
        }

        var shield = look.WeaponL is >= 900000 and <= 900999;
        if (TryWeapon(shield ? "shield" : "weapon", look.WeaponL, out var left))
        {
            Attach(left, LeftHandPoint);
            if (!shield)
            {
                AddGlow(look.WeaponL, LeftHandPoint);
            }

            AddWeaponEffect(look.WeaponL, LeftHandPoint);
        }
    }

    /// <summary>The index of the body file's first part of that name, or -1.</summary>
    private int PointIndex(string name)
    {
        if (_bodyFile == null)
        {
            return -1;
        }

        for (var i = 0; i < _bodyFile.Parts.Count; i++)
        {
            if (_bodyFile.Parts[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    // Every part of the item's file hangs on the attachment point, moved by the file's own tracks.
    private void Attach(ModelPack.Part part, string point)
    {
        var file = _pack.K5(part.Mesh);
        if (file == null)
        {
            return;
        }

        var index = PointIndex(point);
        if (index < 0)
        {
            return;
        }

        var texture = _pack.Texture(part.Texture);
        var weapon = point.EndsWith("weapon", StringComparison.Ordinal);
        for (var i = 0; i < file.Parts.Count; i++)
        {
            var piece = Add(file.Parts[i], i < file.Motions.Count ? file.Motions[i] : null, -1, index, texture);
            if (piece != null)
            {
                piece.Weapon = weapon;
            }
        }
    }

    /// <summary>
    /// Adds one drawn piece: two alike dynamic meshes (positions written by the tick), a renderer with the
    /// given material or a new unlit one, and (for every piece but effect pieces) a projected-shadow child.
    /// A part without vertices or triangles, or with more vertices than a mesh holds or indices past its
    /// vertices, gives none.
    /// </summary>
    private Piece? Add(K5Part part, K5Motion? own, int bodyTrack, int dummyTrack, Texture? texture, Material? material = null)
    {
        var n = part.Positions.Length;
        if (n == 0 || part.Triangles.Length < 3 || n > Mesh.MaxVertices)
        {
            return null;
        }

        if (ChannelsOf(part) is not { Uvs: { } uvs } channels)
        {
            return null;
        }

        var node = new Node(part.Name, Root);
        var mesh = NewMesh(part.Name, n, uvs, channels.Indices);
        var back = NewMesh(part.Name, n, uvs, channels.Indices);
        var renderer = node.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material ?? new Material(Shader.K5Unlit) { Name = part.Name, MainTexture = texture };
        var piece = new Piece(part, node, mesh, back, renderer) { OwnMotion = own, BodyTrack = bodyTrack, DummyTrack = dummyTrack };
        if (material == null)
        {
            piece.CastsShadow = true;
            _shadowStale = true;
            _batchesStale = true;
        }

        _pieces.Add(piece);
        return piece;
    }

    /// <summary>
    /// Puts the steed under the rider: "v_body" of the steed file with the coat's texture (the first coat when
    /// that one is missing), and from lineage 1 the saddle of the lineage (at most 12). The model rides when
    /// the steed body was added.
    /// </summary>
    private void AddSteed(int coat, int lineage)
    {
        var file = _pack.K5(MountDir + "8010000.k5");
        if (file == null)
        {
            return;
        }

        int body = -1, seat = -1;
        for (var i = 0; i < file.Parts.Count; i++)
        {
            if (body < 0 && file.Parts[i].Name == BodyPartName)
            {
                body = i;
            }

            if (seat < 0 && file.Parts[i].Name == SeatPartName)
            {
                seat = i;
            }
        }

        if (body < 0 || seat < 0)
        {
            return;
        }

        var texture = _pack.Texture(MountDir + N(8010000L + (100L * coat)) + ".dds") ?? _pack.Texture(MountDir + "8010000.dds");
        var steed = Add(file.Parts[body], null, body, -1, texture);
        if (steed == null)
        {
            return;
        }

        steed.Mount = true;
        _seatTrack = seat;
        if (lineage <= 0)
        {
            return;
        }

        var saddle = "k5/mountsaddle/801/" + N(8010000 + Math.Min(lineage, 12));
        var saddleFile = _pack.K5(saddle + ".k5");
        if (saddleFile == null)
        {
            return;
        }

        var saddleTexture = _pack.Texture(saddle + ".dds");
        foreach (var part in saddleFile.Parts)
        {
            if (part.Name == BodyPartName && Add(part, null, body, -1, saddleTexture) is { } piece)
            {
                piece.Mount = true;
            }
        }
    }

    /// <summary>Drops every piece, glow and particle system and the root's children; the motions and the gait stay.</summary>
    private void ClearPieces()
    {
        _mountMotion = null;
        Scale = 1;
        _seatTrack = -1;
        _standHeight = 0;
        _anyHeight = 0;
        DestroyMeshes();
        Root.DestroyChildrenNow();
        _pieces.Clear();
        _batches.Clear();
        _batchesStale = true;
        _shadow = null;
        _shadowStale = true;
        _blob = null;
        _fade = 1;
    }

    private void DestroyMeshes()
    {
        foreach (var piece in _pieces)
        {
            piece.DestroyMeshes();
        }

        DestroyShadowMeshes();
        foreach (var batch in _batches)
        {
            batch.Mesh.Destroy();
            batch.Back.Destroy();
        }

        foreach (var glow in _glows)
        {
            glow.Mesh.Destroy();
        }

        foreach (var particles in _weaponParticles)
        {
            particles.Mesh.Mesh.Destroy();
        }

        _glows.Clear();
        _weaponParticles.Clear();
    }
}
