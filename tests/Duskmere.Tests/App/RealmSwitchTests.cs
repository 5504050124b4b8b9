/*
 * Puts the app into a pending reconnection, marks the world with a map and a guild name, and then
 * raises the login screen's server change. That one event must clear the session, the attempt
 * counter and the realm's data, and leave the login screen ready for use.
 */
using Duskmere.Tests;
using Duskmere.App;

namespace Duskmere.Tests.App;

/// <summary>Picking another realm drops the session, the reconnection and the world's realm state.</summary>
public class RealmSwitchTests : OwnContext
{
    [Fact]
    public void A_new_realm_drops_the_session_and_a_pending_reconnection_and_empties_the_world()
    {
        using var kit = new AppKit();
        kit.EnterWorld();
        kit.StopAccounts();
        kit.App.AutoTestDrop();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        var world = kit.App.Controller.World;
        world.MapId = 1002;
        world.GuildNames[3] = "Frost";
        var version = world.Version;

        kit.Login.RaiseServerChanged();
        Assert.False(kit.App.Reconnecting);
        Assert.Equal(0, kit.App.ReconnectAttempt);
        Assert.Null(kit.App.Session);
        Assert.Equal(0u, world.MapId);
        Assert.Empty(world.GuildNames);
        // The world's version goes up by exactly one, so the whole clearing counts as a single
        // change.
        Assert.Equal(version + 1, world.Version);
        Assert.Contains("Preparing Test realm...", kit.Login.Statuses);
        Assert.Equal(string.Empty, kit.Login.Status);
        Assert.True(kit.Login.ServerEnabled);

        // The cancelled wait never fires an attempt.
        kit.Run(2);
        Assert.Equal(GameApp.State.Login, kit.State);
        Assert.Equal(string.Empty, kit.Login.Status);
    }
}
