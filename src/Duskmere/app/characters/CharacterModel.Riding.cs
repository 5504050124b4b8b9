using System.Globalization;
using System.Numerics;

namespace Duskmere.Models;

// Riding: every action on a steed plays as a gait, the rider and the steed each with their own motion;
// the gait changes by itself at a loop's end, the run gaits go faster with the lineage, and every rider
// piece is carried by the steed's seat.
public sealed partial class CharacterModel
{
    private const string MountedJump1 = "130-1";
    private const string MountedJump2 = "130-2";
    private const string MountedJump3 = "130-3";
    private const string SecondStand = "101";
    private const string SecondWalk = "111";

    /// <summary>The mounted jump for the stored look's lineage.</summary>
    public string RideJump => MountJump(_look.SteedPlus);

    /// <summary>The gait now played on the steed (the last one loaded).</summary>
    internal string Ride => _ride;

    /// <summary>The steed motion now loaded, or null.</summary>
    internal K5File? MountMotion => _mountMotion;

    /// <summary>
    /// The steed gait for an action: the gaits a steed has play as they are, a hurt as the steed's flinch
    /// "310", any other attack as "401", everything else as the stand.
    /// </summary>
    public static string MountAction(string action)
    {
        switch (action)
        {
            case K5Action.Stand or K5Action.Walk or K5Action.Run or K5Action.Jump
                or MountedJump1 or MountedJump2 or MountedJump3 or K5Action.Dodge or K5Action.Attack or MountShout:
                return action;
            case K5Action.Hurt:
                return K5Action.Dodge;
            case { Length: 3 } when action[0] == '4':
                return K5Action.Attack;
            default:
                return K5Action.Stand;
        }
    }

    /// <summary>The mounted jump of a lineage: "130" up to 4, "130-1" to 8, "130-2" to 10, "130-3" above.</summary>
    public static string MountJump(int lineage) => lineage switch
    {
        <= 4 => K5Action.Jump,
        <= 8 => MountedJump1,
        <= 10 => MountedJump2,
        _ => MountedJump3,
    };

    /// <summary>
    /// The gait that follows a looping gait at its end: the two walks and the two runs alternate, the stand
    /// takes its second loop every fourth time; null for a gait that keeps looping.
    /// </summary>
    public static string? NextGait(string ride, int standLoops) => ride switch
    {
        K5Action.Walk => SecondWalk,
        SecondWalk => K5Action.Walk,
        K5Action.Run => K5Action.RunRight,
        K5Action.RunRight => K5Action.Run,
        K5Action.Stand => Mod(standLoops, 4) == 3 ? SecondStand : K5Action.Stand,
        SecondStand => K5Action.Stand,
        _ => null,
    };

    /// <summary>
    /// Loads the rider's and the steed's motions for a gait and stores the gait; true when a rider motion
    /// loaded. The rider's motion comes from the body's riding folder, in the subfolder of the weapon stance,
    /// else the stance-free one, else its stand; the steed's falls back to its stand. When no rider motion
    /// loads the body motion is left as it was, so a rider whose pack lacks riding motions keeps moving by
    /// the on-foot ones.
    /// </summary>
    private bool LoadRide(string ride)
    {
        _ride = ride;
        if (!_rides.TryGetValue(ride, out var files))
        {
            var folder = "k5/" + (_look.Body + 1000).ToString(CultureInfo.InvariantCulture) + "/";
            files.Rider = _pack.K5(folder + RideStance() + "/" + ride + ".k5")
                ?? _pack.K5(folder + NoStance + "/" + ride + ".k5")
                ?? _pack.K5(folder + NoStance + "/" + K5Action.Stand + ".k5");
            files.Mount = _pack.K5(MountDir + ride + ".k5") ?? _pack.K5(MountDir + K5Action.Stand + ".k5");
            _rides[ride] = files;
        }

        var rider = files.Rider;
        _mountMotion = files.Mount;
        if (rider == null)
        {
            return false;
        }

        _motion = rider;
        return true;
    }

    /// <summary>The rider's stance subfolder: "611" with two one-handed weapons, "410" for a 4xx stance, else "000".</summary>
    private string RideStance()
    {
        var stance = Stance(null);
        return stance == "611" ? "611" : stance.Length == 3 && stance[0] == '4' ? "410" : NoStance;
    }

    /// <summary>
    /// The gait change at the end of a loop on a steed: the next gait loads and the play time steps back by the
    /// loop's length. False when no rider motion loaded, which ends the tick for this frame.
    /// </summary>
    private bool GaitStep(int frames)
    {
        var next = NextGait(_ride, _standLoops);
        if (next == null)
        {
            return true;
        }

        if (_ride == K5Action.Stand)
        {
            _standLoops++;
        }

        _time -= frames / (float)Fps;
        return LoadRide(next);
    }

    /// <summary>How fast the play time runs: on a steed in a run gait, by the lineage's speed (0.75 to 1.5); else 1.</summary>
    private float RunSpeedFactor()
    {
        if (!Riding || (_ride != K5Action.Run && _ride != K5Action.RunRight))
        {
            return 1f;
        }

        return SteedSpeed[Math.Clamp(_look.SteedPlus, 0, SteedSpeed.Count - 1)] * 0.75f / 100;
    }

    /// <summary>
    /// The steed's seat matrix that carries every rider piece: bone 0 of the seat track at the frame (wrapped
    /// to the track), blended toward <paramref name="next"/> by <paramref name="t"/>; the identity when the
    /// model does not ride or the steed motion has no seat track with frames.
    /// </summary>
    internal Matrix4x4 Seat(int frame, int next, float t)
    {
        if (!Riding || _mountMotion == null || (uint)_seatTrack >= (uint)_mountMotion.Motions.Count)
        {
            return Matrix4x4.Identity;
        }

        var track = _mountMotion.Motions[_seatTrack];
        var count = track.Frames;
        if (count <= 0)
        {
            return Matrix4x4.Identity;
        }

        var f = Mod(frame, count);
        return next >= 0 && t > 0 ? track.Get(f, Mod(next, count), t, 0) : track.Get(f, 0);
    }
}
