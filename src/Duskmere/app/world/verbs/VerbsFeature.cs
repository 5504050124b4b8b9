using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Player verbs, the booth and the menus: the booth carpet, the NPC last talked to, auto-test steps and the gear swap.</summary>
internal sealed partial class VerbsFeature
{
    private readonly WorldController c;

    private const float AutoStepInterval = 2.0f;
    private const int RoadMissionRange = 18;

    private uint _boothCarpet;
    private uint _lastNpc;
    private readonly Queue<string> _autoSteps = [];
    private float _nextAutoStep;
    private float _nextTrace;
    private uint _swapUid;
    private float _reequipAt = -1;
    private (string Name, int Line, float Until)? _flowerWait;

    internal VerbsFeature(WorldController controller) => c = controller;

    /// <summary>The carpet the hero walks to for a booth; 0 for none.</summary>
    public uint BoothCarpet => _boothCarpet;

    /// <summary>The NPC the hero last talked to.</summary>
    public uint LastNpc => _lastNpc;

    /// <summary>The auto-test flower wait (player name, button line, deadline); null while none.</summary>
    public (string Name, int Line, float Until)? FlowerWait => _flowerWait;

    /// <summary>The hero talks to this NPC (its answers and shops go to it).</summary>
    public void MetNpc(uint id) => _lastNpc = id;

    /// <summary>Queues one timed auto-test step.</summary>
    public void QueueStep(string step) => _autoSteps.Enqueue(step);

    /// <summary>Waits up to <paramref name="until"/> for the named player to send flowers to.</summary>
    public void WaitForFlowers(string name, int line, float until) => _flowerWait = (name, line, until);

    /// <summary>Ends the flower wait.</summary>
    public void EndFlowerWait() => _flowerWait = null;

    /// <summary>The auto-test gear swap: the item taken off goes back on at <paramref name="at"/>.</summary>
    public void HoldSwap(uint uid, float at)
    {
        _swapUid = uid;
        _reequipAt = at;
    }

    /// <summary>True once when the swap's time has come; gives the item to put back.</summary>
    public bool TakeSwapDue(double now, out uint uid)
    {
        uid = _swapUid;
        if (_reequipAt < 0 || now < _reequipAt)
        {
            return false;
        }

        _reequipAt = -1;
        return true;
    }

    /// <summary>The booth walk ends (a new stay).</summary>
    public void LeaveCarpet() => _boothCarpet = 0;

    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.VendorItem, p =>
        {
            c.Items.Booth.AddGood(VendorItemPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.NpcDialog, p =>
        {
            c.Progression.Dialog.Add(NpcDialogPacket.Parse(p.Data));
            return true;
        }));
    }
}
