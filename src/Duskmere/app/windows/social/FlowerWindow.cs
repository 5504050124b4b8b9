using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Sending flowers and the flower rankings.</summary>
public sealed class FlowerWindow : StandInWindow
{
    public FlowerWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Inventory inventory, Func<uint, Entity?> entity, Action<string> say)
        : base(hud, "FlowerWindow")
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(say);
    }

    /// <summary>The recipient's id; 0 for none.</summary>
    public uint SendToId { get; set; }

    /// <summary>The recipient's name.</summary>
    public string? SendName { get; set; }

    /// <summary>Buttons pressed through the auto-test hook.</summary>
    public int Presses { get; private set; }

    /// <summary>True when both exist, the entity is a player, the hero's body is not female and the player's is.</summary>
    public static bool CanSend(HeroInfo? hero, Entity? entity) =>
        hero != null && entity != null && entity.Kind == EntityKind.Player
        && hero.Lookface % 10000 % 1000 is not (1 or 2)
        && entity.Lookface % 10000 % 1000 is 1 or 2;

    public void Open()
    {
        SendToId = 0;
        SendName = null;
        Visible = true;
    }

    public void SendTo(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        SendToId = entity.Id;
        SendName = entity.Name;
        Visible = true;
    }

    public void OnPacket(ushort type, byte[] frame)
    {
    }

    /// <summary>Shows the flower list and redraws it.</summary>
    public void Redraw() => Visible = true;

    /// <summary>A description of the flower list for the test reports.</summary>
    public string Describe() => "flowers to " + (SendName ?? "nobody");

    public void AutoTestPress(int line) => Presses++;
}
