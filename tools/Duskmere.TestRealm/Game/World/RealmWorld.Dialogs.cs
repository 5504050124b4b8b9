using System.Runtime.CompilerServices;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The two talking NPCs without a shop. A click (2031) on the lamplighter 1002 gets a page of plain
/// words (split over two rows), two answers and a text input; answer 1 gets a second
/// page, the input (link 3) is echoed back, links 2 and 255 end the talk. The Road Guide 1003 speaks a
/// step of the Newcomer Road with two answers and no input. Both are named by the client from its NPC
/// table (looks 1240 and 1250). Frames 2031 and 2032 are the same on both wires; texts are UTF-8.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint LamplighterId = 1002;
    public const ushort LamplighterMesh = 1240;
    public const int LamplighterX = 37;
    public const int LamplighterY = 31;

    public const uint GuideId = 1003;
    public const ushort GuideMesh = 1250;
    public const int GuideX = 34;
    public const int GuideY = 29;

    public const string GuideWords = "Rat Warren (step 1/3). Go to the Quartermaster Brina in Dazu Duvo (32,30) and ask for a blade.";

    // The NPC each player last clicked, which the answers belong to.
    private readonly ConditionalWeakTable<RealmPlayer, StrongBox<uint>> _talkingTo = [];

    private void ShowTalkingNpcs(RealmPlayer player)
    {
        player.Send(RealmWire.Npc(Protocol, LamplighterId, LamplighterX, LamplighterY, LamplighterMesh, NpcType, string.Empty));
        player.Send(RealmWire.Npc(Protocol, GuideId, GuideX, GuideY, GuideMesh, NpcType, string.Empty));
    }

    /// <summary>An NPC click 2031: u32 NPC id at 4.</summary>
    private void OnNpcClick(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 8)
        {
            return;
        }

        var npc = BitConverter.ToUInt32(frame, 4);
        _talkingTo.AddOrUpdate(player, new StrongBox<uint>(npc));
        if (npc == LamplighterId)
        {
            Page(player, npc, ["The lamps of the square burn all night. ", "Mind the MireRats by the pond."], [(1, "Tell me about the road."), (2, "Goodbye")], inputLink: 3);
        }
        else if (npc == GuideId)
        {
            Page(player, npc, [GuideWords], [(1, "On my way."), (2, "Tell me more.")], inputLink: null);
        }
        else if (npc == KeeperId)
        {
            OpenWarehouse(player);
        }
        else if (npc == StabiliserId)
        {
            OpenStabilizer(player);
        }
        else if (npc == StewardId)
        {
            OpenRaceStore(player);
        }
    }

    /// <summary>An answer 2032 to the NPC last clicked: the link at 10, the typed text as a string list at 12.</summary>
    private void OnNpcAnswer(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 12 || !_talkingTo.TryGetValue(player, out var box))
        {
            return;
        }

        var answer = NpcDialogPacket.Parse(frame);
        var text = answer.Strings.Count > 0 ? answer.Strings[0] : string.Empty;
        if (box.Value != LamplighterId)
        {
            return;
        }

        switch (answer.Linkback)
        {
            case 1:
                Page(player, box.Value, ["The road runs north through the ruined walls to the portal. Keep to the paving."], [(255, "Thank you")], inputLink: null);
                break;
            case 3 when text.Length > 0:
                Page(player, box.Value, ["You said: " + text], [(255, "Thank you")], inputLink: null);
                break;
            default:
                _talkingTo.Remove(player);
                break;
        }
    }

    private static void Page(RealmPlayer player, uint npc, string[] words, (byte Link, string Label)[] options, byte? inputLink)
    {
        foreach (var w in words)
        {
            player.Send(DialogRow(npc, 0, DialogAction.Dialog, w));
        }

        foreach (var (link, label) in options)
        {
            player.Send(DialogRow(npc, link, DialogAction.Option, label));
        }

        if (inputLink is { } input)
        {
            player.Send(DialogRow(npc, input, DialogAction.Input, null));
        }

        player.Send(DialogRow(npc, 0, DialogAction.Finish, null));
    }

    /// <summary>A dialog row 2032: NPC id, u16 0, link, action, then the text as a one-string list (none without text).</summary>
    private static byte[] DialogRow(uint npc, byte link, DialogAction action, string? text) =>
        PacketWriter.Build(Msg.NpcDialog, w =>
        {
            w.U32(npc).U16(0).U8(link).U8((byte)action);
            if (text != null)
            {
                w.U8(1).Counted(text);
            }
            else
            {
                w.U8(0);
            }
        });
}
