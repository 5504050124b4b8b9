using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>NPC dialogs with portraits.</summary>
public sealed class NpcDialogPanel : StandInWindow
{
    public NpcDialogPanel(Node parent, Action<byte, string?> answer, Action walkRoad)
        : base(parent, "NpcDialogPanel")
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentNullException.ThrowIfNull(walkRoad);
    }

    /// <summary>Written by the auto-test driver: told each page shown.</summary>
    public static Action<string>? OnShown { get; set; }

    /// <summary>Dialog rows received.</summary>
    public int Rows { get; private set; }

    public void Add(NpcDialogPacket row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Rows++;
    }

    public void Begin(string npcName, ushort mesh) => Visible = true;

    public void ShowRoad(string npcName, ushort mesh, string words)
    {
    }

    public void Close() => Visible = false;
}
