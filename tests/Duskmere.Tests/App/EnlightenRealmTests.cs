using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against a local realm of either protocol as the veteran: the Enlighten Points
/// of the first location, Mirelle in the enlighten window, and two enlightenments the realm confirms.
/// </summary>
public sealed class EnlightenRealmTests : OwnContext
{
    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public void The_veteran_enlightens_Mirelle_from_the_window_and_from_the_player_menu(int protocol)
    {
        // No UI pack: the window needs no art, and a pack would let the process-wide quest catalog load from it.
        using var app = new RealmApp(protocol: protocol);
        var frames = new ConcurrentQueue<byte[]>();
        app.Realm.World.HeardFrame += (_, f) => frames.Enqueue(f);
        app.Enter("veteran");
        var c = app.App.Controller;
        var window = c.Progression.Enlighten;
        app.Until(() => window.Points == (int)RealmWorld.EnlightenStart && c.World.Entities.ContainsKey(RealmWorld.MirelleId), "the points and Mirelle");

        c.SocialAction("enlighten", 0);
        Assert.True(window.Visible);
        var text = window.Describe();
        Assert.Contains("<b>Enlighten Points: 3</b>", text, StringComparison.Ordinal);
        Assert.Contains("| <b>Mirelle</b>   Lv 96 [ENLIGHTEN] |", text, StringComparison.Ordinal);

        window.AutoTestPress(0);
        // The confirmation and the points come apart, and a later status line may replace the
        // confirmation before the points arrive: each is waited for on its own.
        var confirmed = false;
        app.Until(() => (confirmed |= c.StatusText == "You enlightened Mirelle.") && window.Points == 200, "the confirmation");
        var ask = Assert.Single(frames, f => Type(f) == RealmWire.EnlightenType);
        Assert.Equal(28, ask.Length);
        Assert.Equal(0, BitConverter.ToUInt16(ask, 4));
        Assert.Equal(c.World.HeroId, BitConverter.ToUInt32(ask, 8));
        Assert.Equal(RealmWorld.MirelleId, BitConverter.ToUInt32(ask, 12));
        Assert.Equal(RealmWorld.MirelleX - RealmWorld.StartX, BitConverter.ToInt32(ask, 20));
        Assert.Equal(RealmWorld.MirelleY - RealmWorld.StartY, BitConverter.ToInt32(ask, 24));

        // The player menu's choice takes the same road; the realm's update sets the points it keeps.
        c.SetStatus(string.Empty);
        Assert.True(c.SocialWindows.PlayerMenu.Allows!("enlightenplayer", RealmWorld.MirelleId));
        c.SocialAction("enlightenplayer", RealmWorld.MirelleId);
        confirmed = false;
        app.Until(() => (confirmed |= c.StatusText == "You enlightened Mirelle.") && window.Points == 100, "the second confirmation");
        Assert.Equal(2, frames.Count(f => Type(f) == RealmWire.EnlightenType));
        window.Tick();
        Assert.Contains("<b>Enlighten Points: 1</b>", window.List.Describe(), StringComparison.Ordinal);
    }

    private static ushort Type(byte[] f) => BitConverter.ToUInt16(f, 2);
}
