using System.Globalization;

namespace Duskmere.Models;

// Which motion file plays an action: motion keys by body, weapon stance and action, and the play state.
public sealed partial class CharacterModel
{
    private const string NoStance = "000";

    // The motion files each action resolved to for the current look (body, stance and right weapon, or the
    // monster's motion base), so a change of motion builds no key strings once an action has played. A
    // new look or kind empties it.
    private readonly Dictionary<string, (K5File? Motion, K5File? Weapon)> _resolved = new(StringComparer.Ordinal);

    // The same for the rider's and the steed's motion of each gait while riding.
    private readonly Dictionary<string, (K5File? Rider, K5File? Mount)> _rides = new(StringComparer.Ordinal);

    /// <summary>True for the one-handed weapon subtypes: 601 and 400 to 499.</summary>
    public static bool OneHanded(uint subtype) => subtype == 601 || subtype is >= 400 and <= 499;

    /// <summary>
    /// Starts an action: <paramref name="seconds"/> above 0 stretches or squeezes its motion to last exactly
    /// that long, 0 plays it at natural speed. Unless forced, the action already playing is left alone
    /// while a motion is loaded.
    /// </summary>
    public void Play(string action, bool loop, bool force, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!force && action == _action && _motion != null)
        {
            return;
        }

        _action = action;
        _loop = loop;
        _seconds = seconds;
        _time = 0;
        if (_simpleKey != null)
        {
            PlaySimple(action);
            return;
        }

        if (Riding)
        {
            _standLoops = 0;
            _weaponMotion = null;
            if (LoadRide(MountAction(action)))
            {
                return;
            }
        }

        if (_resolved.TryGetValue(action, out var known))
        {
            (_motion, _weaponMotion) = known;
            return;
        }

        ResolveMotion(action);
        _resolved[action] = (_motion, _weaponMotion);
    }

    // The body's motion for the action by stance, then without a stance, then the stand; the right weapon's own motion.
    private void ResolveMotion(string action)
    {
        var b4 = Body4();
        var stance = Stance(action);
        var path = _pack.Motion(b4 + stance + action)
            ?? _pack.Motion(b4 + NoStance + action)
            ?? _pack.Motion(b4 + stance + K5Action.Stand)
            ?? _pack.Motion(b4 + NoStance + K5Action.Stand);
        _motion = path != null ? _pack.K5(path) : null;
        _weaponMotion = _look.WeaponR != 0
            ? _pack.K5(_pack.WeaponMotion(_look.WeaponR.ToString(CultureInfo.InvariantCulture) + "999" + action))
            : null;
    }

    /// <summary>Whether the model has a motion for the action (the file itself is not read, except the steed shout's).</summary>
    public bool HasMotion(string action)
    {
        if (_simpleKey != null || _look.Body == 0 || action == null)
        {
            return false;
        }

        if (Riding && action == MountShout)
        {
            return _pack.K5(MountDir + MountShout + ".k5") != null;
        }

        var b4 = Body4();
        return _pack.Motion(b4 + Stance(action) + action) != null || _pack.Motion(b4 + NoStance + action) != null;
    }

    /// <summary>The natural length of the action's motion in seconds (its longest track at 30 frames a second), or 0.</summary>
    public float MotionSeconds(string action)
    {
        if (_simpleKey != null || string.IsNullOrEmpty(action) || _look.Body == 0)
        {
            return 0;
        }

        var b4 = Body4();
        var path = _pack.Motion(b4 + Stance(action) + action) ?? _pack.Motion(b4 + NoStance + action);
        var file = path != null ? _pack.K5(path) : null;
        return file == null ? 0 : FrameCount(file) / (float)Fps;
    }

    /// <summary>
    /// The weapon stance of the stored look: "700" to "749" for a shield with an empty or one-handed right hand,
    /// the right hand's subtype when either hand is not one-handed, else "611" for two one-handed weapons
    /// ("601" for a 601 weapon whose two-weapon motion for the action is not a "/612/" file).
    /// </summary>
    internal string Stance(string? action)
    {
        var r = _look.WeaponR / 1000;
        var l = _look.WeaponL / 1000;
        if (_look.WeaponL is >= 900000 and <= 900999 && (_look.WeaponR < 1000 || r is >= 400 and <= 499))
        {
            return (700 + (r / 10)).ToString(CultureInfo.InvariantCulture);
        }

        if (!OneHanded(r) || !OneHanded(l))
        {
            return r.ToString("D3", CultureInfo.InvariantCulture);
        }

        if (!string.IsNullOrEmpty(action) && _look.WeaponR is >= 601000 and <= 601999)
        {
            var path = _pack.Motion(Body4() + "611" + action);
            if (path == null || !path.Contains("/612/", StringComparison.Ordinal))
            {
                return "601";
            }
        }

        return "611";
    }

    /// <summary>The longest track's frame count of a motion file (0 without tracks).</summary>
    private static int FrameCount(K5File file)
    {
        var n = 0;
        foreach (var track in file.Motions)
        {
            n = Math.Max(n, track.Frames);
        }

        return n;
    }

    private string Body4() => _look.Body.ToString("D4", CultureInfo.InvariantCulture);

    // A monster plays its motion base + action (else + stand), an NPC its one motion file; failing both,
    // a body file with tracks of its own moves by them.
    private void PlaySimple(string action)
    {
        if (_resolved.TryGetValue(action, out var known))
        {
            (_motion, _weaponMotion) = known;
            return;
        }

        ResolveSimple(action);
        _resolved[action] = (_motion, _weaponMotion);
    }

    private void ResolveSimple(string action)
    {
        string? path = _fixedMotion;
        if (path == null && _motionBase != null)
        {
            path = _pack.Motion(_motionBase + action) ?? _pack.Motion(_motionBase + K5Action.Stand);
        }

        _motion = path != null ? _pack.K5(path) : null;
        if (_motion == null && _bodyFile != null && _bodyFile.Motions.Count >= 1)
        {
            _motion = _bodyFile;
        }

        _weaponMotion = null;
    }
}
