using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Characters in the world: one animated model per drawn entity and one for the hero, each set up
/// from its look every frame (a no-op when nothing changed), given the motion its state calls for,
/// faded when it dies, and placed under its name marker with its facing, height and depth. Models
/// of entities that left the world go at the end of the pass.
/// </summary>
public sealed partial class WorldView
{
    public const float CorpseHold = 1.2f;
    public const float CorpseFadeSeconds = 1.6f;
    public const float StrideMin = 0.12f;
    public const float StrideMax = 0.7f;
    public const float StrideGrace = 0.15f;
    public const float StepGrace = 0.12f;
    public const float HeadingGrace = 0.8f;
    public const float CharacterHeight = 230f;
    public const float ViewPitch = 30f;
    public const float HeroDepthBias = 0.4f;
    public const float ModelDepthScale = 0.1f;

    private const float PackHeight = 220f;
    private const float Cos30 = 0.8660254f;

    private readonly Dictionary<uint, CharacterModel> _models = [];

    // Every character's projected shadow in one draw (or a few), written once the models are placed.
    private readonly CrowdShadows _crowdShadows;
    private readonly Dictionary<uint, (int X, int Y, float Time)> _lastMove = [];
    private readonly Dictionary<uint, float> _diedAt = [];
    private readonly Dictionary<uint, int> _stridesShown = [];
    private readonly HashSet<uint> _seen = [];
    private readonly List<uint> _strays = [];
    private readonly List<uint> _gone = [];
    private CharacterModel? _heroModel;
    private int _heroStrideShown;
    private int _heroSwingShown;
    private string? _heroMotionLogged;

    /// <summary>The hero is dead: set by the controller when the hero dies, cleared when life returns.</summary>
    public bool HeroDead { get; set; }

    /// <summary>The hero's model, or null before the first pass with a model pack or for a body that is not drawn.</summary>
    public CharacterModel? HeroModel => _heroModel;

    /// <summary>The entity models by id (tests and diagnostics).</summary>
    internal IReadOnlyDictionary<uint, CharacterModel> Models => _models;

    /// <summary>Whether a character model shows the entity (then its marker's disc is clear).</summary>
    private bool ModelShows(uint id) => _models.TryGetValue(id, out var m) && m.Valid;

    /// <summary>Transformation model of a lookface (its digits above ten million).</summary>
    public static int TransformOf(uint lookface) => (int)(lookface / 10_000_000);

    /// <summary>Scale at which a transformation model is drawn.</summary>
    public static float TransformScale(int transform) => transform switch
    {
        242 => 1.3f,
        267 => 1.1f,
        282 or 283 or 284 or 285 or 290 or 367 => 1.2f,
        _ => 1.0f,
    };

    /// <summary>The ghost body: 99 for bodies 1 and 2, 98 for the others.</summary>
    public static int GhostBody(uint lookface) => CharacterLook.BodyFromLookface(lookface) < 3 ? 99 : 98;

    /// <summary>The model code of an NPC; a static object shows its terrain look for its life when it has one.</summary>
    public static int NpcLook(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!e.Sob)
        {
            return e.Mesh;
        }

        var percent = e.MaxLife <= 0 ? 100 : (int)((long)e.Life * 100 / e.MaxLife);
        var look = TerrainNpc.Look(e.Mesh / 10, percent);
        return look > 0 ? look : e.Mesh;
    }

    /// <summary>Opacity of a dying body: whole for 1.2 s after death, then fading out over 1.6 s.</summary>
    public float CorpseFade(Entity e, float now)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!e.Dead)
        {
            _diedAt.Remove(e.Id);
            return 1f;
        }

        if (!_diedAt.TryGetValue(e.Id, out var died))
        {
            died = now;
            _diedAt[e.Id] = now;
        }

        var u = (now - died - CorpseHold) / CorpseFadeSeconds;
        return u < 0 ? 1f : 1f - MathF.Min(u, 1f);
    }

    /// <summary>Screen yaw in degrees of the direction from one cell toward another.</summary>
    public static float FacingYaw((float, float) origin, (float, float) toward)
    {
        var dx = toward.Item1 - origin.Item1;
        var dy = toward.Item2 - origin.Item2;
        return MathF.Atan2(dy - dx, dx + dy) * 57.29578f;
    }

    /// <summary>Where the hero or an entity is drawn: the hero's shown cell; an entity's drawn cell, else its cell; false for an entity not in the world.</summary>
    public bool CellOf(uint id, out (float X, float Y) cell)
    {
        if (id == _world.HeroId)
        {
            cell = (_heroShown.X, _heroShown.Y);
            return true;
        }

        if (_world.Entities.TryGetValue(id, out var e))
        {
            cell = _shownAt.TryGetValue(id, out var shown) ? shown : (e.X, e.Y);
            return true;
        }

        cell = (0, 0);
        return false;
    }

    /// <summary>The shared shadows of the characters (tests and diagnostics).</summary>
    internal CrowdShadows CrowdShadows => _crowdShadows;

    /// <summary>After the layering, when every model's matrices are this frame's: the hero's and every entity's shadow, drawn together.</summary>
    private void DrawShadows()
    {
        if (_heroModel != null)
        {
            _crowdShadows.Add(_heroModel);
        }

        foreach (var model in _models.Values)
        {
            _crowdShadows.Add(model);
        }

        _crowdShadows.End();
    }

    /// <summary>Destroys a model and the holder it hangs under.</summary>
    public static void DestroyModel(CharacterModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var parent = model.Root.Parent;
        model.Destroy(false);
        if (parent != null && parent.Name == "CharacterHolder")
        {
            parent.Destroy();
        }
    }

    /// <summary>Destroys the hero's and every entity's model, so that the next pass rebuilds them from the current pack.</summary>
    public void ClearRealmModels()
    {
        if (_heroModel != null)
        {
            DestroyModel(_heroModel);
            _heroModel = null;
        }

        foreach (var m in _models.Values)
        {
            DestroyModel(m);
        }

        _models.Clear();
    }

    /// <summary>The pass: the hero's model, every drawn entity's model, then the models of entities that left.</summary>
    public void TickCharacters()
    {
        var pack = ModelPack.Current;
        if (pack == null)
        {
            return;
        }

        var now = Now;
        TickHeroModel(pack, now);
        _seen.Clear();
        foreach (var marker in _markers.Values)
        {
            if (_world.Entities.TryGetValue(marker.Id, out var e))
            {
                TickEntityModel(pack, marker, e, now);
            }
        }

        _gone.Clear();
        foreach (var id in _models.Keys)
        {
            if (!_seen.Contains(id))
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            ForgetModel(id);
        }
    }

    // A model goes with every record of its entity, so a returning id starts clean.
    private void ForgetModel(uint id)
    {
        DestroyModel(_models[id]);
        _models.Remove(id);
        ForgetRecords(id);
    }

    /// <summary>Whether the id is the hero's or an entity's in the world: only those keep per-id records.</summary>
    private bool Holds(uint id) => id == _world.HeroId || _world.Entities.ContainsKey(id);

    /// <summary>
    /// Drops every record kept for the id but its model: called when its marker goes, whether or not
    /// it ever had a model, so ids that come and go leave nothing behind.
    /// </summary>
    private void ForgetRecords(uint id)
    {
        _lastMove.Remove(id);
        _shownAt.Remove(id);
        _jumps.Remove(id);
        _swings.Remove(id);
        _swingsShown.Remove(id);
        _diedAt.Remove(id);
        _lives.Remove(id);
        _hover.Remove(id);
        _fellFlying.Remove(id);
        _heldUp.Remove(id);
        _shotDown.Remove(id);
        _hurtAt.Remove(id);
        _hurtShown.Remove(id);
        _bruisedAt.Remove(id);
        _legs.Remove(id);
        _stridesShown.Remove(id);
        _emotes.Remove(id);
        _emoteStarted.Remove(id);
        _attackUntil.Remove(id);
        _attackAction.Remove(id);
        _dashAt.Remove(id);
        _ghostSince.Remove(id);
        _lastHit.Remove(id);
    }

    /// <summary>
    /// A safety net behind the guards at the writers: a record table holding more ids than there
    /// are entities and the hero has kept some for ids the world no longer holds; those go.
    /// </summary>
    private void SweepRecords()
    {
        var most = _world.Entities.Count + 1;
        Sweep(_lastMove, most);
        Sweep(_diedAt, most);
        Sweep(_stridesShown, most);
        Sweep(_jumps, most);
        Sweep(_hover, most);
        Sweep(_dashAt, most);
        Sweep(_heldUp, most);
        Sweep(_hurtAt, most);
        Sweep(_hurtShown, most);
        Sweep(_bruisedAt, most);
        Sweep(_legs, most);
        Sweep(_emotes, most);
        Sweep(_emoteStarted, most);
        Sweep(_attackUntil, most);
        Sweep(_attackAction, most);
        Sweep(_swings, most);
        Sweep(_swingsShown, most);
        Sweep(_ghostSince, most);
        Sweep(_lastHit, most);
        Sweep(_lives, most);
        Sweep(_shownAt, most);
        if (_shotDown.Count > most)
        {
            _shotDown.RemoveWhere(id => !Holds(id));
        }

        if (_fellFlying.Count > most)
        {
            _fellFlying.RemoveWhere(id => !Holds(id));
        }
    }

    /// <summary>The largest per-id record table by name and size (tests and diagnostics).</summary>
    internal (string Name, int Count) MostRecords => new (string, int)[]
    {
        (nameof(_lastMove), _lastMove.Count), (nameof(_diedAt), _diedAt.Count), (nameof(_stridesShown), _stridesShown.Count),
        (nameof(_jumps), _jumps.Count), (nameof(_hover), _hover.Count), (nameof(_dashAt), _dashAt.Count), (nameof(_heldUp), _heldUp.Count),
        (nameof(_hurtAt), _hurtAt.Count), (nameof(_hurtShown), _hurtShown.Count), (nameof(_bruisedAt), _bruisedAt.Count),
        (nameof(_legs), _legs.Count), (nameof(_emotes), _emotes.Count), (nameof(_emoteStarted), _emoteStarted.Count),
        (nameof(_attackUntil), _attackUntil.Count), (nameof(_attackAction), _attackAction.Count), (nameof(_swings), _swings.Count),
        (nameof(_swingsShown), _swingsShown.Count), (nameof(_ghostSince), _ghostSince.Count), (nameof(_lastHit), _lastHit.Count),
        (nameof(_lives), _lives.Count), (nameof(_shownAt), _shownAt.Count), (nameof(_shotDown), _shotDown.Count),
        (nameof(_fellFlying), _fellFlying.Count), (nameof(_markers), _markers.Count), (nameof(_models), _models.Count),
    }.MaxBy(t => t.Item2);

    private void Sweep<T>(Dictionary<uint, T> records, int most)
    {
        if (records.Count <= most)
        {
            return;
        }

        _strays.Clear();
        foreach (var id in records.Keys)
        {
            if (!Holds(id))
            {
                _strays.Add(id);
            }
        }

        foreach (var id in _strays)
        {
            records.Remove(id);
        }
    }

    private void TickHeroModel(ModelPack pack, float now)
    {
        var w = _world;
        var body = CharacterLook.BodyFromLookface(w.HeroLookface);
        if (body is < 1 or > 4)
        {
            return;
        }

        var heroId = w.HeroId;
        var model = _heroModel ??= new CharacterModel(pack, _actors) { ShadowShared = true };
        var ghost = Ghost(heroId, w.HeroStatus, now);
        if (ghost)
        {
            model.SetMonster(GhostBody(w.HeroLookface), 1.0f);
        }
        else if (w.HeroLookface >= 10_000_000)
        {
            var t = TransformOf(w.HeroLookface);
            model.SetMonster(t, TransformScale(t));
        }
        else
        {
            model.SetLook(HeroLook(body));
        }

        var direction = w.HeroDirection;
        var depth = _heroShown.X + _heroShown.Y + HeroDepthBias;
        var moving = Vector2.DistanceSquared(_heroShown, new Vector2(w.HeroX, w.HeroY)) > 0.01f
            || (w.HeroGalloping && now - _heroSteppedAt < 0.3f)
            || (_heroStepping && now - _heroSteppedAt < w.HeroStepSeconds + (w.HeroHeading ? HeadingGrace : StepGrace));

        if (_emotes.TryGetValue(heroId, out _)
            && (w.HeroX != _heroEmoteAt.X || w.HeroY != _heroEmoteAt.Y || _heroAttackUntil - 0.8f > _heroEmoteTime))
        {
            _emotes.Remove(heroId);
        }

        var dead = HeroDead && !ghost;
        if (InAir(heroId, out var jump))
        {
            PlayJump(model, jump);
            Place(model, _hero, direction, depth, heroId);
            return;
        }

        if (!dead && PlayDash(model, heroId, now))
        {
            Place(model, _hero, direction, depth, heroId);
            return;
        }

        var gait = Gait(model, w.HeroGalloping, w.HeroStatus, w.HeroRunning);
        var hurt = Hurting(heroId, now, out var fresh) && !model.Riding;
        string emoteMotion;
        var emoteLoop = true;
        if (_emotes.TryGetValue(heroId, out var code))
        {
            emoteMotion = EmoteMotion(model, heroId, code, now, out emoteLoop);
        }
        else
        {
            emoteMotion = K5Action.Stand;
        }

        string motion;
        if (dead)
        {
            motion = K5Action.Die;
        }
        else if (now < _heroAttackUntil)
        {
            motion = AttackMotion(model, _heroAttackAction);
        }
        else if (moving)
        {
            motion = gait;
        }
        else if (hurt)
        {
            motion = K5Action.Hurt;
        }
        else
        {
            motion = emoteMotion;
        }

        motion = InFlight(model, heroId, motion, dead);
        if (!dead)
        {
            motion = Vortex(model, w.HeroStatus, motion, false);
        }

        var force = motion != VortexSpin && now < _heroAttackUntil && _heroSwingShown != _heroSwing;
        if (fresh && motion is K5Action.Hurt or FlyHurt)
        {
            force = true;
            BruiseSound(heroId, now, 1.0f);
        }

        _heroSwingShown = _heroSwing;
        if (WorldController.Trace && motion != _heroMotionLogged)
        {
            Log.Info("AUTOTEST hero motion " + motion + " at " + now.ToString("0.000", CultureInfo.InvariantCulture)
                + " cell " + N(w.HeroX) + "," + N(w.HeroY) + " drawn "
                + _heroShown.X.ToString("0.00", CultureInfo.InvariantCulture) + "," + _heroShown.Y.ToString("0.00", CultureInfo.InvariantCulture));
            _heroMotionLogged = motion;
        }

        float seconds = 0;
        bool loop;
        if (moving && motion == gait && !model.Riding)
        {
            if (motion == K5Action.Run)
            {
                seconds = w.HeroStepSeconds;
                if (w.HeroSteps % 2 == 0)
                {
                    motion = K5Action.RunRight;
                }

                force |= w.HeroSteps != _heroStrideShown;
            }
            else
            {
                seconds = 2 * w.HeroStepSeconds;
            }

            loop = true;
        }
        else
        {
            loop = Looping(motion) || (motion == emoteMotion && emoteLoop);
        }

        _heroStrideShown = w.HeroSteps;
        model.Play(motion, loop, force, seconds);
        Place(model, _hero, direction, depth, heroId);
    }

    // The hero's look from its worn gear.
    private CharacterLook HeroLook(int body)
    {
        var w = _world;
        var inv = w.Inventory;
        uint Type(byte slot) => w.HeroEquipment.TryGetValue(slot, out var t) ? t : 0;
        uint Soul(int slot) => inv.Worn(slot)?.Soul ?? 0;
        byte Color(int slot) => inv.Worn(slot)?.Color ?? 0;
        var steed = 0;
        var steedPlus = 0;
        var mount = inv.Worn(12);
        if ((w.HeroStatus & SkillCatalog.RidingEffect) != 0 && mount != null)
        {
            steed = CharacterLook.SteedCoat(mount.SteedColor) + 1;
            steedPlus = mount.Plus;
        }

        return new CharacterLook
        {
            Body = body,
            Armor = Type(3),
            Helmet = Type(1),
            Garment = Type(9),
            WeaponR = Type(4),
            WeaponL = Type(5),
            ArmorSoul = Soul(3),
            HelmetSoul = Soul(1),
            WeaponRSoul = Soul(4),
            WeaponLSoul = Soul(5),
            ArmorColor = Color(3),
            HelmetColor = Color(1),
            Hair = w.HeroHair,
            Steed = steed,
            SteedPlus = steedPlus,
        };
    }

    private void TickEntityModel(ModelPack pack, Marker marker, Entity e, float now)
    {
        var id = e.Id;
        var body = CharacterLook.BodyFromLookface(e.Lookface);
        var playerLook = (e.Kind == EntityKind.Player || e.PlayerMeshNpc) && body is >= 1 and <= 4;
        if (!playerLook && e.Kind is not (EntityKind.Monster or EntityKind.Boss or EntityKind.Npc))
        {
            return;
        }

        if (e.Sob && e.SobFlag == SpawnSob.CityGate)
        {
            return;
        }

        _seen.Add(id);
        if (!_models.TryGetValue(id, out var model))
        {
            model = new CharacterModel(pack, _actors) { ShadowShared = true };
            _models[id] = model;
        }

        var ghost = false;
        if (playerLook && Ghost(id, e.Status, now))
        {
            ghost = true;
            model.SetMonster(GhostBody(e.Lookface), 1.0f);
        }
        else if (playerLook && e.Lookface >= 10_000_000)
        {
            var t = TransformOf(e.Lookface);
            model.SetMonster(t, TransformScale(t));
        }
        else if (playerLook)
        {
            var riding = (e.Status & SkillCatalog.RidingEffect) != 0 && e.SteedType != 0;
            model.SetLook(new CharacterLook
            {
                Body = body,
                Armor = e.Armor,
                Helmet = e.Helmet,
                Garment = e.Garment,
                WeaponR = e.WeaponR,
                WeaponL = e.WeaponL,
                ArmorSoul = e.ArmorSoul,
                HelmetSoul = e.HelmetSoul,
                WeaponRSoul = e.WeaponRSoul,
                WeaponLSoul = e.WeaponLSoul,
                ArmorColor = e.ArmorColor,
                HelmetColor = e.HelmetColor,
                Hair = e.Hair,
                Steed = riding ? CharacterLook.SteedCoat(e.SteedColor) + 1 : 0,
                SteedPlus = riding ? e.SteedPlus : 0,
            });
        }
        else if (e.Kind == EntityKind.Npc)
        {
            model.SetNpc(NpcLook(e) / 10);
        }
        else
        {
            model.SetMonster(e.Mesh, 1.0f);
        }

        var gait = playerLook ? Gait(model, e.Galloping, e.Status, e.Running) : K5Action.Walk;

        // Movement and the footsteps of other players.
        float lastTime;
        if (_lastMove.TryGetValue(id, out var last) && last.X == e.X && last.Y == e.Y)
        {
            lastTime = last.Time;
        }
        else
        {
            if (_lastMove.ContainsKey(id) && playerLook && !ghost && !InAir(id, out _)
                && Math.Abs(last.X - e.X) < 3 && Math.Abs(last.Y - e.Y) < 3)
            {
                StepSound(id, gait == K5Action.Run, now, 0.4f);
                if (WorldController.Trace)
                {
                    Log.Info("AUTOTEST remote step " + N(id) + " " + (e.Running ? "run" : "walk") + " #" + N(e.Steps) + " to "
                        + N(e.X) + "," + N(e.Y) + " stride " + e.StepSeconds.ToString("0.000", CultureInfo.InvariantCulture)
                        + " at " + now.ToString("0.000", CultureInfo.InvariantCulture)
                        + " dt " + _stage.Clock.UnscaledDelta.ToString("0.000", CultureInfo.InvariantCulture));
                }
            }

            _lastMove[id] = (e.X, e.Y, now);
            lastTime = now;
        }

        var attacking = _attackUntil.TryGetValue(id, out var until) && until > now;
        var stride = Math.Clamp(e.StepSeconds, StrideMin, StrideMax);
        bool moving;
        if (playerLook)
        {
            moving = (e.StepAt >= 0 && Game.World.Now - e.StepAt < MathF.Max(stride + StrideGrace, 0.45f)) || now - lastTime < 0.45f;
        }
        else
        {
            moving = now - lastTime < 0.5f;
        }

        if (moving || attacking)
        {
            _emotes.Remove(id);
        }

        var emoteMotion = K5Action.Stand;
        var emoteLoop = true;
        if (_emotes.TryGetValue(id, out var code))
        {
            emoteMotion = EmoteMotion(model, id, code, now, out emoteLoop);
        }

        var dead = e.Dead;
        var direction = e.Sob ? (NpcLook(e) % 10) & 7 : e.Direction;
        var shown = _shownAt.TryGetValue(id, out var s) ? s : (e.X, e.Y);
        if (!dead)
        {
            if (InAir(id, out var jump))
            {
                PlayJump(model, jump);
                FadeAndPlace(model, marker, e, playerLook, now, direction, shown);
                return;
            }

            if (PlayDash(model, id, now))
            {
                FadeAndPlace(model, marker, e, playerLook, now, direction, shown);
                return;
            }
        }

        var swings = _swings.TryGetValue(id, out var n) ? n : 0;
        var newSwing = attacking && (!_swingsShown.TryGetValue(id, out var shownSwings) || shownSwings != swings);
        _swingsShown[id] = swings;
        var hurtChosen = Hurting(id, now, out var fresh) && !model.Riding && !dead && !attacking && !moving;

        var fallen = dead && !ghost;
        string motion;
        if (fallen)
        {
            motion = K5Action.Die;
        }
        else if (attacking)
        {
            motion = AttackMotion(model, _attackAction.TryGetValue(id, out var a) ? a : null);
        }
        else if (moving)
        {
            motion = gait;
        }
        else if (hurtChosen)
        {
            motion = K5Action.Hurt;
        }
        else
        {
            motion = emoteMotion;
        }

        var chosen = motion;
        if (playerLook)
        {
            motion = InFlight(model, id, motion, fallen);
            if (!fallen)
            {
                motion = Vortex(model, e.Status, motion, false);
            }
        }

        if (fresh && hurtChosen)
        {
            BruiseSound(id, now, 0.4f);
        }

        bool loop;
        bool force;
        float seconds = 0;
        if (motion == VortexSpin)
        {
            loop = true;
            force = false;
        }
        else if (playerLook && !model.Riding && chosen == gait && motion is K5Action.Run or K5Action.Walk)
        {
            if (motion == K5Action.Run && e.Steps % 2 == 0)
            {
                motion = K5Action.RunRight;
            }

            force = !_stridesShown.TryGetValue(id, out var strides) || strides != e.Steps;
            _stridesShown[id] = e.Steps;
            seconds = stride;
            loop = true;
        }
        else
        {
            loop = (!dead && !attacking && !hurtChosen && emoteLoop) || motion is FlyHover or FlyGlide;
            force = newSwing || (fresh && hurtChosen);
        }

        model.Play(motion, loop, force, seconds);
        FadeAndPlace(model, marker, e, playerLook, now, direction, shown);
    }

    private void FadeAndPlace(CharacterModel model, Marker marker, Entity e, bool playerLook, float now, int direction, (float X, float Y) shown)
    {
        model.SetFade(playerLook ? 1f : CorpseFade(e, now));
        Place(model, marker, direction, shown.X + shown.Y, e.Id);
    }

    /// <summary>Ticks one character model and puts it on screen under its marker: facing, height, depth and the marker's labels.</summary>
    public void Place(CharacterModel model, Marker marker, int direction, float depthKey, uint id)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(marker);
        model.Tick(_stage.Clock.Delta);
        var root = model.Root;
        if (root.Parent == _actors)
        {
            var made = new Node("CharacterHolder", _actors);
            root.SetParent(made);
        }

        var holder = root.Parent!;
        var valid = model.Valid;
        holder.SetActive(valid && _root.ActiveInHierarchy);
        if (valid)
        {
            marker.Body.Color = Vector4.Zero;
        }

        // While the body is drawn it is the tap target (through the ground's tap, front-most body
        // first); the disc at its feet would otherwise take taps meant for a body drawn over it.
        if (marker != _hero)
        {
            marker.Body.TapTarget = !valid;
        }

        var mh = marker.Rt.Height;
        float lift;
        if (valid)
        {
            var h = DrawnHeight(model);
            lift = h + 10f - (mh / 2f);
        }
        else
        {
            lift = 40f;
        }

        if (!marker.SobLaid)
        {
            var hp = marker.HpFill.Parent as RectNode;
            var barShown = hp != null && hp.ActiveSelf;
            ((RectNode)marker.Name.Node).AnchoredPosition = new Vector2(0, lift + (barShown ? 30f : 6f));
            if (hp != null)
            {
                hp.AnchoredPosition = new Vector2(0, lift + mh);
            }
        }

        if (!valid)
        {
            return;
        }

        var ap = marker.Rt.AnchoredPosition;
        var p = _root.LocalToWorld(new Vector3(ap.X, ap.Y, 0));
        Layer(holder, p, depthKey + CharacterDepthBias, id, CharacterSlice);
        holder.LocalRotation = CameraRotation();
        var s = WorldScaleX() * CharacterHeight / PackHeight;
        holder.LocalScale = new Vector3(s, s, s * ModelDepthScale);

        var d = direction & 7;
        var dx = Direction.DX[d];
        var dy = Direction.DY[d];
        var yaw = MathF.Atan2(-48f * (dx - dy), 48f * (dx + dy)) * 57.29578f;
        root.LocalPosition = Vector3.Zero;
        root.LocalScale = new Vector3(model.Scale);
        root.LocalRotation = SceneMath.RotX(-ViewPitch) * SceneMath.RotY(yaw);
        model.Yaw = yaw;
        model.GroundOffset = Lift(id) * PackHeight / 199.18584f / model.Scale;
    }

    /// <summary>How tall a valid model stands on screen, in "Entities" units above its feet (0 before its height is known).</summary>
    private static float DrawnHeight(CharacterModel model) =>
        model.Height > 0 ? model.Height * model.Scale * CharacterHeight / PackHeight * Cos30 : 0f;

    /// <summary>Puts a playing effect's holder on screen: over its entity or flying between cells, layered behind its entity or pulled in front.</summary>
    public void Place(PlayingEffect fx, float size)
    {
        ArgumentNullException.ThrowIfNull(fx);
        var holder = fx.Holder;
        if (holder == null)
        {
            return;
        }

        holder.SetActive(_root.ActiveInHierarchy);
        float lift;
        if (fx.Flying)
        {
            var t = Math.Clamp((_stage.Clock.Time - fx.Starts) / MathF.Max(fx.Lands - fx.Starts, 0.01f), 0f, 1f);
            var target = fx.ToCell.HasValue ? 0f : fx.Toward != 0 ? Lift(fx.Toward) : 0f;
            lift = fx.FromLift + ((target - fx.FromLift) * t);
        }
        else
        {
            lift = fx.Entity != 0 ? Lift(fx.Entity) : 0f;
        }

        var dx = fx.X - _heroShown.X;
        var dy = fx.Y - _heroShown.Y;
        var p = _root.LocalToWorld(new Vector3((dx - dy) * 48f, lift + ((dx + dy) * -24f), 0));
        if (fx.Behind)
        {
            Layer(holder, p, fx.X + fx.Y + 0.45f, fx.Entity, CharacterSlice);
        }
        else
        {
            var c = Math.Clamp(((fx.X + fx.Y + 0.75f - _heroShown.X - _heroShown.Y) * FrontPerCell) + FrontAtHero, FrontMin, FrontMax);
            holder.Position = p - (_camera.Forward * c);
        }

        holder.LocalRotation = CameraRotation();
        holder.LocalScale = new Vector3(size, size, size * ModelDepthScale);
    }
}
