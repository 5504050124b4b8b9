using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The view's short-lived motion states: swings, jumps and dashes, flight, hits, footsteps, ghosts
/// and emotes. The controller starts them; the character pass and the frame read them back as
/// motion codes, heights and sounds. The hero uses its own id in the shared maps, except where a
/// hero field is kept. Times are unscaled seconds, except flight holds (scaled game time) and the
/// hover climb (scaled frame time).
/// </summary>
public sealed partial class WorldView
{
    public const ulong GhostFlag = 1024;
    public const float GhostAfter = 2.2f;
    public const float HurtSeconds = 0.45f;
    public const float StepPause = 0.6f;
    public const float PcPixel = 1.5f;
    public const float PcHeight = 1.6598819f;
    public const float FlyHeight = 165.98819f;
    public const float FlyRiseSeconds = 0.5555555f;
    public const string FatalDash = "915";
    public const float FatalDashHold = 0.4f;
    public const string FlyHover = "501";
    public const string FlyGlide = "510";
    public const string FlyShoot = "520";
    public const string FlyFall = "550";
    public const string FlyHurt = "560";
    public const string VortexSpin = "912";

    private const ulong CycloneBit = 1UL << 23;
    private const ulong FlyBit = 1UL << 27;
    private const ulong VortexBit = 1UL << 46;

    private static readonly HashSet<string> PlainEmotes =
        ["001", "002", "003", "004", "005", "006", "007", "008", "150", "160", "170", "190", "200", "210", "250"];

    private readonly Dictionary<uint, Jump> _jumps = [];
    private readonly Dictionary<uint, float> _hover = [];
    private readonly Dictionary<uint, float> _dashAt = [];
    private readonly Dictionary<uint, float> _heldUp = [];
    private readonly HashSet<uint> _shotDown = [];
    private readonly HashSet<uint> _fellFlying = [];
    private readonly Dictionary<uint, float> _hurtAt = [];
    private readonly Dictionary<uint, float> _hurtShown = [];
    private readonly Dictionary<uint, float> _bruisedAt = [];
    private readonly Dictionary<uint, (int Action, float Time)> _legs = [];
    private readonly Dictionary<uint, string> _emotes = [];
    private readonly Dictionary<uint, float> _emoteStarted = [];
    private readonly Dictionary<uint, float> _attackUntil = [];
    private readonly Dictionary<uint, string> _attackAction = [];
    private readonly Dictionary<uint, int> _swings = [];
    private readonly Dictionary<uint, int> _swingsShown = [];
    private readonly Dictionary<uint, float> _ghostSince = [];
    private (int X, int Y) _heroEmoteAt;
    private float _heroEmoteTime;
    private int _heroSwing;
    private int _attackVariant;
    private string? _heroAttackAction;
    private float _heroAttackUntil;

    /// <summary>Length of a dash in seconds (0.15 from the constructor).</summary>
    public float DashTime { get; set; }

    /// <summary>True while the hero has not been placed, else when it is drawn on its cell.</summary>
    public bool HeroSettled =>
        !_heroPlaced || System.Numerics.Vector2.DistanceSquared(_heroShown, new System.Numerics.Vector2(_world.HeroX, _world.HeroY)) <= 0.01f;

    /// <summary>
    /// Seconds since the hero's last swing began (no swing: since long ago), counted from one
    /// second before its end for a swing with an action and 0.8 s before it for a plain one.
    /// </summary>
    public float HeroSwingAge => Now - (_heroAttackUntil - (_heroAttackAction != null ? 1.0f : 0.8f));

    /// <summary>Seconds a swing holds: 1.55 for "702", 1.0 for any other action, 0.8 without one.</summary>
    public static float SwingSeconds(string? action) => action == null ? 0.8f : action == CharacterModel.MountShout ? 1.55f : 1.0f;

    /// <summary>The current emote code of a character (three digits), or null (tests and diagnostics).</summary>
    internal string? EmoteOf(uint id) => _emotes.TryGetValue(id, out var e) ? e : null;

    /// <summary>The jump or dash record of a character, or null (tests and diagnostics).</summary>
    internal Jump? JumpOf(uint id) => _jumps.TryGetValue(id, out var j) ? j : null;

    /// <summary>End of an entity's swing, or null (tests and diagnostics).</summary>
    internal float? AttackUntilOf(uint id) => _attackUntil.TryGetValue(id, out var t) ? t : null;

    /// <summary>Attack action of an entity's swing, or null (tests and diagnostics).</summary>
    internal string? AttackActionOf(uint id) => _attackAction.TryGetValue(id, out var a) ? a : null;

    /// <summary>Swings started for an entity (tests and diagnostics).</summary>
    internal int SwingsOf(uint id) => _swings.TryGetValue(id, out var n) ? n : 0;

    /// <summary>The hero's swing: its action and end (tests and diagnostics).</summary>
    internal (string? Action, float Until, int Count) HeroSwing => (_heroAttackAction, _heroAttackUntil, _heroSwing);

    /// <summary>When a character was last hit, or null (tests and diagnostics).</summary>
    internal float? HurtAtOf(uint id) => _hurtAt.TryGetValue(id, out var t) ? t : null;

    /// <summary>Scaled game time until which a flyer is held up, or null (tests and diagnostics).</summary>
    internal float? HeldUpOf(uint id) => _heldUp.TryGetValue(id, out var t) ? t : null;

    /// <summary>Whether a flyer was shot down and is falling (tests and diagnostics).</summary>
    internal bool ShotDownOf(uint id) => _shotDown.Contains(id);

    // Swings.

    /// <summary>Starts a swing of the hero; <paramref name="action"/> may be null for a plain swing.</summary>
    public void HeroAttack(string? action)
    {
        _heroAttackAction = action;
        var hold = SwingSeconds(action);
        _heroAttackUntil = Now + hold;
        _heroSwing++;
        _attackVariant++;
        if (WorldController.Trace)
        {
            var has = action != null && _heroModel != null && _heroModel.HasMotion(action);
            var seconds = _heroModel == null ? "-" : _heroModel.MotionSeconds(action ?? string.Empty).ToString("0.00", CultureInfo.InvariantCulture);
            Log.Info("AUTOTEST hero swing action=" + (action ?? "-") + " has=" + (has ? "True" : "False") + " for "
                + hold.ToString(CultureInfo.InvariantCulture) + "s, motion " + seconds + "s");
        }
    }

    /// <summary>Starts a swing of an entity; <paramref name="action"/> may be null for a plain swing.</summary>
    public void EntityAttack(uint id, string? action)
    {
        if (!Holds(id))
        {
            return;
        }

        _attackUntil[id] = Now + SwingSeconds(action);
        _swings[id] = (_swings.TryGetValue(id, out var n) ? n : 0) + 1;
        if (action != null)
        {
            _attackAction[id] = action;
        }
        else
        {
            _attackAction.Remove(id);
        }
    }

    /// <summary>The natural length of one of the hero model's motions; 0 without a model.</summary>
    public float HeroMotionSeconds(string action) => _heroModel?.MotionSeconds(action) ?? 0;

    /// <summary>The attack motion: the action itself when the model has it; else "401" without "403"; else the next of the three standard attacks.</summary>
    public string AttackMotion(CharacterModel model, string? action)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (action != null && model.HasMotion(action))
        {
            return action;
        }

        if (!model.HasMotion(K5Action.Attacks[2]))
        {
            return K5Action.Attack;
        }

        return K5Action.Attacks[(int)((uint)_attackVariant % 3)];
    }

    // Jumps.

    /// <summary>Starts a jump of the hero or an entity from where it is drawn toward a cell.</summary>
    public void StartJump(uint id, int toX, int toY, bool sound)
    {
        if (!Holds(id))
        {
            return;
        }

        var hero = id == _world.HeroId;
        _world.Entities.TryGetValue(id, out var e);
        (float X, float Y) from;
        if (hero)
        {
            from = (_heroShown.X, _heroShown.Y);
        }
        else if (_shownAt.TryGetValue(id, out var shown))
        {
            from = shown;
        }
        else
        {
            from = e != null ? (e.X, e.Y) : (toX, toY);
        }

        var cells = MathF.Max(MathF.Abs(toX - from.X), MathF.Abs(toY - from.Y));
        if (cells < 1)
        {
            return;
        }

        var status = hero ? _world.HeroStatus : e?.Status ?? 0;
        var flying = (status & FlyBit) != 0;
        if (sound && !flying)
        {
            GameAudio.Current?.Action(1, 130, hero ? 1.0f : 0.4f);
        }

        var leap = (toX - from.X, toY - from.Y);
        var jump = new Jump
        {
            From = from,
            To = (toX, toY),
            Start = Now,
            Time = JumpSeconds(leap) * ((status & CycloneBit) != 0 ? 0.5f : 1f),
            Height = flying ? 0 : JumpPeak(leap),
            Glide = flying,
        };
        var model = hero ? _heroModel : _models.TryGetValue(id, out var m) ? m : null;
        if (model != null && model.Riding && !flying)
        {
            jump.Height = 0;
            jump.Time = MountJumpFrames(model.RideJump) / 30f;
        }

        _jumps[id] = jump;
        _emotes.Remove(id);
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST jump " + N(id) + " " + cells.ToString(CultureInfo.InvariantCulture) + " cells peak "
                + jump.Height.ToString("0", CultureInfo.InvariantCulture) + " for " + jump.Time.ToString("0.00", CultureInfo.InvariantCulture) + "s");
        }
    }

    // The leap's length on screen in pixels of the game's own measure.
    private static float LeapPixels((float X, float Y) leap)
    {
        var sx = (leap.X - leap.Y) * 48f;
        var sy = (leap.X + leap.Y) * -24f;
        return MathF.Sqrt((sx * sx) + (sy * sy));
    }

    /// <summary>Seconds a jump over <paramref name="leap"/> cells takes: at least 33 frames of 20 ms, more for longer leaps.</summary>
    public static float JumpSeconds((float X, float Y) leap)
    {
        var frames = MathF.Max((LeapPixels(leap) * 33f / PcPixel / 300f) + 1f, 33f);
        return frames * 20f / 1000f;
    }

    /// <summary>The peak lift of a jump over <paramref name="leap"/> cells in screen units.</summary>
    public static float JumpPeak((float X, float Y) leap) => ((LeapPixels(leap) / PcPixel / 3f) + 20f) * PcHeight;

    /// <summary>Frames of a mounted jump by the steed's jump motion.</summary>
    public static int MountJumpFrames(string motion) => motion switch
    {
        "130-1" => 18,
        "130-2" => 16,
        "130-3" => 14,
        _ => 22,
    };

    /// <summary>Whether a jump (not a dash) of the character is under way.</summary>
    public bool InAir(uint id, out Jump jump)
    {
        if (!_jumps.TryGetValue(id, out var j))
        {
            jump = null!;
            return false;
        }

        jump = j;
        return !j.Dash && Now - j.Start < j.Time;
    }

    /// <summary>
    /// The point of a jump under way toward <paramref name="at"/>; a jump that is over, or whose
    /// target is no longer the character's cell, ends here.
    /// </summary>
    public bool Jumping(uint id, (float, float) at, out (float, float) flight)
    {
        flight = at;
        if (!_jumps.TryGetValue(id, out var j))
        {
            return false;
        }

        var t = (Now - j.Start) / j.Time;
        var ex = j.To.X - at.Item1;
        var ey = j.To.Y - at.Item2;
        if (t < 1 && (ex * ex) + (ey * ey) < 1e-10f)
        {
            var c = Math.Clamp(t, 0f, 1f);
            flight = (j.From.X + ((j.To.X - j.From.X) * c), j.From.Y + ((j.To.Y - j.From.Y) * c));
            return true;
        }

        _jumps.Remove(id);
        return false;
    }

    /// <summary>Starts the jump motion on a model (a glide when flying), restarting it once per jump.</summary>
    public static void PlayJump(CharacterModel model, Jump jump)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(jump);
        if (jump.Glide && model.HasMotion(FlyGlide))
        {
            model.Play(FlyGlide, true, false, 0);
            return;
        }

        var action = model.Riding ? model.RideJump : K5Action.Jump;
        model.Play(action, false, model.PlayedAt != jump.Start, jump.Time);
        model.PlayedAt = jump.Start;
    }

    // Dashes.

    /// <summary>Starts a dash: a jump without an arc lasting <see cref="DashTime"/>, with its lunge and its flash.</summary>
    public void StartDash(uint id, int toX, int toY)
    {
        StartJump(id, toX, toY, false);
        if (_jumps.TryGetValue(id, out var j))
        {
            j.Height = 0;
            j.Dash = true;
            j.Time = DashTime;
            _dashAt[id] = j.Start;
        }

        if (!PlaysWhileDashing(id))
        {
            PlayEffect("KOTeleport", id, 0, 1, false, 0, true);
        }
    }

    /// <summary>Whether a dash of the character is under way.</summary>
    public bool Dashing(uint id) => _jumps.TryGetValue(id, out var j) && j.Dash && Now - j.Start < j.Time;

    /// <summary>Plays the dash lunge "915" for at most 0.4 s after the dash began; false when it does not show.</summary>
    public bool PlayDash(CharacterModel model, uint id, float now)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!_dashAt.TryGetValue(id, out var at))
        {
            return false;
        }

        if (now - at > FatalDashHold)
        {
            _dashAt.Remove(id);
            return false;
        }

        if (model.Riding || !model.HasMotion(FatalDash))
        {
            return false;
        }

        model.Play(FatalDash, false, at != model.PlayedAt, 0);
        model.PlayedAt = at;
        return true;
    }

    // Flight.

    /// <summary>Moves every flyer's height toward its target: the hero first, then every player.</summary>
    public void TickHover()
    {
        var step = _stage.Clock.Delta * (FlyHeight / FlyRiseSeconds);
        Rise(_world.HeroId, _world.HeroStatus, HeroDead, step);
        foreach (var e in _world.Entities.Values)
        {
            if (e.Kind == EntityKind.Player)
            {
                Rise(e.Id, e.Status, e.Dead, step);
            }
        }
    }

    /// <summary>One character's climb or fall by <paramref name="step"/>, twice as fast when dead or shot down.</summary>
    public void Rise(uint id, ulong status, bool dead, float step)
    {
        var current = _hover.TryGetValue(id, out var h) ? h : 0f;
        float target;
        if (current > 0 && _heldUp.TryGetValue(id, out var until) && until > _stage.Clock.Time && !dead)
        {
            target = FlyHeight;
        }
        else
        {
            _heldUp.Remove(id);
            target = (status & FlyBit) != 0 && !dead && !_shotDown.Contains(id) ? FlyHeight : 0f;
        }

        if (current != target)
        {
            if (dead || _shotDown.Contains(id))
            {
                step *= 2;
            }

            var next = MathF.Abs(target - current) <= step ? target : current + (target > current ? step : -step);
            _hover[id] = next;
            if (next == target && WorldController.Trace)
            {
                Log.Info("AUTOTEST flight " + N(id) + (target > 0 ? " up" : " landed") + (dead ? " (dead)" : string.Empty));
            }
        }
        else if (current == 0)
        {
            _hover.Remove(id);
            _shotDown.Remove(id);
        }
    }

    /// <summary>A character's flight height in screen units (0 on the ground).</summary>
    public float Hover(uint id) => _hover.TryGetValue(id, out var h) ? h : 0f;

    /// <summary>Keeps a flyer up for <paramref name="seconds"/> of game time; only while it flies.</summary>
    public void HoldFlight(uint id, float seconds)
    {
        if (Hover(id) > 0)
        {
            _heldUp[id] = _stage.Clock.Time + seconds;
        }
    }

    /// <summary>Ends a hold and, while the character flies, makes it fall.</summary>
    public void ShootDown(uint id)
    {
        _heldUp.Remove(id);
        if (Hover(id) > 0)
        {
            _shotDown.Add(id);
        }
    }

    /// <summary>The flying variant of a motion while the character hovers ("550" kept by one who died flying).</summary>
    public string InFlight(CharacterModel model, uint id, string motion, bool dead)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(motion);
        var hover = Hover(id);
        if (dead)
        {
            if (hover > 0 && model.HasMotion(FlyFall))
            {
                _fellFlying.Add(id);
            }

            return _fellFlying.Contains(id) ? FlyFall : motion;
        }

        _fellFlying.Remove(id);
        if (hover <= 0)
        {
            return motion;
        }

        if (_shotDown.Contains(id) && model.HasMotion(FlyFall))
        {
            return FlyFall;
        }

        string? candidate;
        if (motion is K5Action.Run or K5Action.Walk)
        {
            candidate = FlyGlide;
        }
        else if (motion is "401" or "402" or "403")
        {
            candidate = FlyShoot;
        }
        else if (motion == K5Action.Hurt)
        {
            candidate = FlyHurt;
        }
        else if (motion == K5Action.Stand
            || (_emotes.TryGetValue(id, out var emote) && (emote == motion || HoldOf(emote) == motion)))
        {
            candidate = FlyHover;
        }
        else
        {
            candidate = null;
        }

        return candidate != null && model.HasMotion(candidate) ? candidate : motion;
    }

    /// <summary>The held motion that follows a lead-in: "231" after "230", "271" after "270".</summary>
    public static string? HoldOf(string code) => code switch
    {
        "230" => "231",
        "270" => "271",
        _ => null,
    };

    // Hits.

    /// <summary>Records a hit on the hero or an entity.</summary>
    public void Hurt(uint id)
    {
        if (Holds(id))
        {
            _hurtAt[id] = Now;
        }
    }

    /// <summary>Whether the character was hit within <see cref="HurtSeconds"/>; fresh on the first frame that shows the hit.</summary>
    public bool Hurting(uint id, float now, out bool fresh)
    {
        fresh = false;
        if (!_hurtAt.TryGetValue(id, out var at) || now - at >= HurtSeconds)
        {
            return false;
        }

        fresh = !_hurtShown.TryGetValue(id, out var shown) || shown != at;
        _hurtShown[id] = at;
        if (fresh && WorldController.Trace)
        {
            Log.Info("AUTOTEST hurt " + N(id) + (Hover(id) > 0 ? " (flying)" : string.Empty));
        }

        return true;
    }

    /// <summary>The hurt sound, at most once per <see cref="HurtSeconds"/>.</summary>
    public void BruiseSound(uint id, float now, float scale)
    {
        if (_bruisedAt.TryGetValue(id, out var at) && now - at < HurtSeconds)
        {
            return;
        }

        _bruisedAt[id] = now;
        GameAudio.Current?.Action(SoundBody(id), 320, scale);
    }

    /// <summary>The body that sounds for a character: a player's body, another entity's mesh; 0 when not in the world.</summary>
    public int SoundBody(uint id)
    {
        if (id == _world.HeroId)
        {
            return CharacterLook.BodyFromLookface(_world.HeroLookface);
        }

        if (!_world.Entities.TryGetValue(id, out var e))
        {
            return 0;
        }

        return e.Kind == EntityKind.Player ? CharacterLook.BodyFromLookface(e.Lookface) : e.Mesh;
    }

    // Footsteps and gait.

    /// <summary>The gait motion: run ("120") when riding and galloping, or on foot and running or in a cyclone; else walk ("110").</summary>
    public static string Gait(CharacterModel model, bool galloping, ulong status, bool running)
    {
        ArgumentNullException.ThrowIfNull(model);
        var cyclone = (status & CycloneBit) != 0;
        return (model.Riding ? galloping : running || cyclone) ? K5Action.Run : K5Action.Walk;
    }

    /// <summary>One footstep; feet alternate while steps follow within <see cref="StepPause"/>.</summary>
    public void StepSound(uint id, bool running, float now, float scale)
    {
        var last = _legs.TryGetValue(id, out var legs) && now - legs.Time < StepPause ? legs.Action : 0;
        int action;
        if (running)
        {
            action = last == 120 ? 121 : 120;
        }
        else
        {
            action = last is 110 or 120 ? 111 : 110;
        }

        _legs[id] = (action, now);
        GameAudio.Current?.Action(SoundBody(id), action, scale);
    }

    // Ghosts.

    /// <summary>True once the ghost bit has been held for <see cref="GhostAfter"/> seconds.</summary>
    public bool Ghost(uint id, ulong status, float now)
    {
        if ((status & GhostFlag) == 0)
        {
            _ghostSince.Remove(id);
            return false;
        }

        if (!_ghostSince.TryGetValue(id, out var since))
        {
            since = now;
            _ghostSince[id] = now;
        }

        return now - since >= GhostAfter;
    }

    // Emotes.

    /// <summary>Sets a character's emote (three digits); 0 or 100 clears it. A repeat renews its start only after 1.5 s.</summary>
    public void Emote(uint id, uint code)
    {
        if (!Holds(id))
        {
            return;
        }

        if (code is 0 or 100)
        {
            _emotes.Remove(id);
            return;
        }

        var now = Now;
        var text = code.ToString("000", CultureInfo.InvariantCulture);
        if (_emotes.TryGetValue(id, out var current) && current == text && _emoteStarted.TryGetValue(id, out var started))
        {
            if (now - started >= 1.5f)
            {
                _emoteStarted[id] = now;
            }
        }
        else
        {
            _emotes[id] = text;
            _emoteStarted[id] = now;
        }

        if (id == _world.HeroId)
        {
            _heroEmoteTime = now;
            _heroEmoteAt = (_world.HeroX, _world.HeroY);
        }
    }

    /// <summary>The motion of an emote: a lead-in once, then its held motion looped; the known gestures as they are; anything else stands.</summary>
    public string EmoteMotion(CharacterModel model, uint id, string code, float now, out bool loop)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(code);
        loop = true;
        var hold = HoldOf(code);
        if (hold != null)
        {
            var started = _emoteStarted.TryGetValue(id, out var s) ? s : now;
            if (now - started < model.MotionSeconds(code) || !model.HasMotion(hold))
            {
                loop = false;
                return code;
            }

            return hold;
        }

        return PlainEmotes.Contains(code) ? code : K5Action.Stand;
    }

    /// <summary>Whether a motion loops by nature: walk, run, stand, hover, glide and the vortex spin.</summary>
    public static bool Looping(string motion) =>
        motion is K5Action.Run or K5Action.Walk or K5Action.Stand or FlyHover or FlyGlide or VortexSpin;

    /// <summary>The vortex spin "912" for a living character under the vortex on foot whose model has it; else the motion.</summary>
    public static string Vortex(CharacterModel model, ulong status, string motion, bool dead)
    {
        ArgumentNullException.ThrowIfNull(model);
        return !dead && (status & VortexBit) != 0 && !model.Riding && model.HasMotion(VortexSpin) ? VortexSpin : motion;
    }

    // Drops the hero's jump (a snap of the shown hero ends it).
    private void DropHeroJump() => _jumps.Remove(_world.HeroId);

    /// <summary>A jump or dash in progress or last played.</summary>
    public sealed class Jump
    {
        public (float X, float Y) From { get; set; }

        public (float X, float Y) To { get; set; }

        public float Start { get; set; }

        public float Time { get; set; }

        public float Height { get; set; }

        public bool Dash { get; set; }

        public bool Glide { get; set; }
    }
}
