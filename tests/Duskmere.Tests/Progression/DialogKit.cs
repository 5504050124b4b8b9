using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>
/// An NPC dialog panel under a HUD on a hand-driven clock. Its answers go out the way the world
/// controller sends them (2032 written by <see cref="NpcDialogPacket.WriteAnswer"/>) into a recording
/// send delegate; road walks are counted.
/// </summary>
internal sealed class DialogKit : IDisposable
{
    public DialogKit()
    {
        Rig = new UiRig();
        Hud = UiKit.Stretch("Hud", Rig.Canvas);
        Panel = new NpcDialogPanel(Hud, Answer, () => Walks++);
    }

    public UiRig Rig { get; }

    public RectNode Hud { get; }

    public NpcDialogPanel Panel { get; }

    public QuestDialog Quest => Panel.QuestDialog;

    /// <summary>Every frame sent, header included.</summary>
    public List<byte[]> Sent { get; } = [];

    public int Walks { get; private set; }

    /// <summary>The bodies of the frames sent.</summary>
    public List<byte[]> Bodies => [.. Sent.Select(f => f[4..])];

    /// <summary>A dialog row as the server writes it: NPC id, id, link, action, then the texts as a string list.</summary>
    public static NpcDialogPacket Row(DialogAction action, byte link = 0, string? text = null) =>
        NpcDialogPacket.Parse(PacketWriter.Build(Msg.NpcDialog, w =>
        {
            w.U32(1002).U16(0).U8(link).U8((byte)action);
            if (text != null)
            {
                w.U8(1).Counted(text);
            }
            else
            {
                w.U8(0);
            }
        }));

    /// <summary>Adds words, then options (link, label), then the closing row.</summary>
    public void Page(string words, params (byte Link, string Label)[] options)
    {
        Panel.Add(Row(DialogAction.Dialog, 0, words));
        foreach (var (link, label) in options)
        {
            Panel.Add(Row(DialogAction.Option, link, label));
        }

        Panel.Add(Row(DialogAction.Finish));
    }

    /// <summary>The panel's answer button <paramref name="i"/>.</summary>
    public RectNode Answer(int i) => (RectNode)Panel.Options.FindChild("Answer" + i)!;

    /// <summary>The quest dialog's plate <paramref name="i"/>.</summary>
    public RectNode Plate(int i) => (RectNode)Quest.Root.FindChild("Answers")!.FindChild("Answer" + i)!;

    public void Tap(RectNode node)
    {
        Rig.Step();
        Rig.Tap(node);
    }

    public void TapAnswer(int i) => Tap((RectNode)Answer(i).FindChild("Button")!);

    public static string Label(Node node) => node.FindComponent<Text>()!.Value;

    public void Dispose()
    {
        Rig.Dispose();
    }

    private void Answer(byte link, string? input) =>
        Sent.Add(PacketWriter.Build(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, link, input)));
}
