using System.Numerics;

namespace Duskmere.Models;

// The riding members that the play and tick steps call. They answer as on foot for now: no gait motions
// load, so a rider plays the on-foot motions; the seat is the identity and the run speed natural.
// The steed itself is assembled in full (AddSteed).
public sealed partial class CharacterModel
{
    /// <summary>The mounted jump for the stored look's lineage; "130" until mounted jumps are drawn.</summary>
    public string RideJump => K5Action.Jump;

    /// <summary>The steed gait for an action; for now the action itself.</summary>
    public static string MountAction(string action) => action;

    /// <summary>
    /// Loads the rider's and the steed's motions for a gait and stores the gait; true when a rider motion
    /// loaded. For now nothing loads, so the caller goes on with the on-foot motions.
    /// </summary>
    private bool LoadRide(string ride)
    {
        _ride = ride;
        return false;
    }

    /// <summary>The gait change at the end of a loop on a steed; true when the tick goes on. For now nothing changes.</summary>
    private bool GaitStep(int frames)
    {
        _ = frames;
        return true;
    }

    /// <summary>How fast the play time runs; 1 until the run gaits on a steed are drawn.</summary>
    private float RunSpeedFactor() => 1f;

    /// <summary>The steed's seat matrix that carries every rider piece; for now the identity.</summary>
    private Matrix4x4 Seat(int frame, int next, float t)
    {
        _ = (frame, next, t, _mountMotion, _standLoops);
        return Matrix4x4.Identity;
    }

    /// <summary>Updates the glow trails for the frame; for now they stay as made.</summary>
    private void TickGlows(float dt, int frame) => _ = (dt, frame, _glows.Count);

    /// <summary>Rebuilds the weapon particle systems for the frame; for now they stay hidden.</summary>
    private void TickWeaponParticles(int frame) => _ = (frame, _weaponParticles.Count);
}
