using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The guild board: members, donations, recruiting and arsenal.</summary>
public sealed class GuildBoardWindow : StandInWindow
{
    public const int Leader = 1000;
    public const int Deputy = 990;
    public const int Member = 200;
    public const int TabMembers = 0;
    public const int TabDonation = 1;
    public const int TabRecruit = 2;
    public const int TabArsenal = 3;

    private readonly Func<(uint GuildId, string? Name, int Rank, uint Members, uint Fund)> _guild;

    public GuildBoardWindow(Node hud, Func<HeroInfo?> hero, Func<(uint GuildId, string? Name, int Rank, uint Members, uint Fund)> guild, Action<ushort, Action<PacketWriter>> send, Action<string, Action> confirm, Inventory inventory)
        : base(hud, "GuildBoardWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        _guild = guild ?? throw new ArgumentNullException(nameof(guild));
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(confirm);
        ArgumentNullException.ThrowIfNull(inventory);
    }

    public int Tab { get; private set; }

    /// <summary>Opens the tab (recruiting when the hero has no guild).</summary>
    public void Open(int tab)
    {
        Tab = _guild().GuildId == 0 ? TabRecruit : tab;
        Visible = true;
    }

    public void OnPacket(ushort type, byte[] frame)
    {
    }
}
