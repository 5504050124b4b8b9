using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.Tests.Hud;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The arena and tournament windows fed cut, mutated and random frames of every type they read:
/// a window keeps state from frame to frame, so this loop runs one window and only asks that no
/// frame throws and every redraw still works.
/// </summary>
public sealed class ArenaFrameFuzzTests : OwnContext
{
    private static readonly ushort[] ArenaTypes = [2205, 2206, 2207, 2208, 2209, 2210];
    private static readonly ushort[] PvpTypes = [2218, 2219, 2222, 2223, 2224, 2230, 2231, 2232, 2233, 2250, 2251, 2252, 2253];

    [Fact]
    public void No_frame_throws_and_the_windows_keep_drawing()
    {
        using var kit = new HudKit();
        var hero = HudKit.Hero(h => h.Level = 120);
        var arena = new ArenaWindow(kit.Hud.Root, () => hero, (_, _) => { }, _ => { }, _ => { });
        var pvp = new PvpEventsWindow(kit.Hud.Root, (_, _) => { }, _ => { }, _ => { }, () => 1002, (_, _) => { }, () => 120);
        arena.Visible = true;
        pvp.Visible = true;
        var rng = new Random(71);
        for (var i = 0; i < 6000; i++)
        {
            var pvpFrame = i % 2 == 1;
            var type = pvpFrame ? PvpTypes[rng.Next(PvpTypes.Length)] : ArenaTypes[rng.Next(ArenaTypes.Length)];
            var body = new byte[rng.Next(0, 700)];
            rng.NextBytes(body);
            for (var j = 0; j < body.Length; j++)
            {
                if (rng.Next(3) == 0)
                {
                    body[j] = (byte)rng.Next(6);
                }
            }

            var frame = PacketWriter.Build(type, w => w.Bytes(body));
            if (pvpFrame)
            {
                pvp.OnPacket(type, frame[..rng.Next(frame.Length + 1)]);
                pvp.Show(rng.Next(4), rng.Next(4));
            }
            else
            {
                arena.OnPacket(frame[..rng.Next(frame.Length + 1)]);
                arena.ShowTab(rng.Next(4), false);
            }

            if (i % 500 == 0)
            {
                kit.Frame(0.5);
                pvp.Tick();
            }
        }

        Assert.NotEmpty(pvp.ShownRows);
    }
}
