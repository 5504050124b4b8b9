using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Player verbs, the booth and the menus: the booth carpet, the NPC last talked to, auto-test steps and the gear swap.</summary>
internal sealed class VerbsConcern(WorldController c)
{
    internal uint _boothCarpet;
    internal uint _lastNpc;
    internal readonly Queue<string> _autoSteps = [];
    internal float _nextAutoStep;
    internal float _nextTrace;
    internal uint _swapUid;
    internal float _reequipAt = -1;
    internal (string Name, int Line, float Until)? _flowerWait;

    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.VendorItem, p =>
        {
            c.Booth.AddGood(VendorItemPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.NpcDialog, p =>
        {
            c.Dialog.Add(NpcDialogPacket.Parse(p.Data));
            return true;
        }));
    }
}
