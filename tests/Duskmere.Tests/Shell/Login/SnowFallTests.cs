/*
 * Checks the falling snow of the login screen: how flakes are laid out, how far one frame moves
 * them, and where they go when they leave the area. Area builds a fresh stage and rectangle,
 * SnowFall.Add fills it, and the tests compare Flakes with Drift, which are matched by index. Most
 * call Advance with a frame length and a time; the last one steps the stage, so the frame loop
 * itself has to drive the snow.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

public class SnowFallTests
{
    private static (Stage Stage, RectNode Area) Area(float w = 1920, float h = 1080)
    {
        var stage = new Stage(new ManualTime());
        var area = new RectNode("Snow", stage) { Size = new Vector2(w, h) };
        return (stage, area);
    }

    [Fact]
    public void Flakes_start_from_the_same_pattern_every_time()
    {
        var a = SnowFall.Add(Area().Area, 70);
        var b = SnowFall.Add(Area().Area, 70);

        Assert.Equal(70, a.Flakes.Count);
        Assert.Equal(a.Flakes.Select(f => f.AnchoredPosition), b.Flakes.Select(f => f.AnchoredPosition));
        Assert.Equal(a.Drift, b.Drift);
        for (var i = 0; i < 70; i++)
        {
            // The fall speed encodes the size: Drift.Y is -(18 + 6s), so a flake 4 wide falls 42
            // units a second and s comes back as (42 - 18) / 6 = 4.
            var f = a.Flakes[i];
            // Size is read back from the rectangle's offsets, which round; the drift keeps it exactly.
            var s = (-a.Drift[i].Y - 18) / 6;
            Assert.Equal(s, f.Size.X, 1);
            Assert.Equal("Flake", f.Name);
            Assert.InRange(s, 3f, 8f);
            Assert.Equal(Vector2.Zero, f.AnchorMin);
            Assert.InRange(f.AnchoredPosition.X, 0f, 1920f);
            Assert.InRange(f.AnchoredPosition.Y, 0f, 1080f);
            Assert.InRange(a.Drift[i].X, -8f, 8f);
            var image = f.Get<Image>()!;
            Assert.False(image.TapTarget);
            Assert.InRange(image.Color.W, 0.25f, 0.7f);
            // A corner radius of half the size makes the flake round: for s = 4 the radius is 2
            // and the multiplier 64 / 2 = 32.
            Assert.Equal(64f / (s / 2f), image.PixelsPerUnitMultiplier, 3);
        }
    }

    [Fact]
    public void A_long_frame_moves_flakes_only_as_far_as_a_tenth_of_a_second()
    {
        var (_, area) = Area();
        var slow = SnowFall.Add(area, 5);
        var (_, area2) = Area();
        var fast = SnowFall.Add(area2, 5);

        slow.Advance(2f, 3f);
        fast.Advance(0.1f, 3f);

        Assert.Equal(fast.Flakes.Select(f => f.AnchoredPosition), slow.Flakes.Select(f => f.AnchoredPosition));
    }

    [Fact]
    public void Flakes_wrap_at_the_sides_and_come_back_above_the_top()
    {
        var (_, area) = Area(1000, 500);
        var snow = SnowFall.Add(area, 3);
        snow.Flakes[0].AnchoredPosition = new Vector2(0.05f, 200);
        snow.Flakes[1].AnchoredPosition = new Vector2(999.99f, 200);
        // Even the slowest flake, size 3, falls 3.6 units in 0.1 s, so this one passes -13 and
        // must reappear at 500 + 10 = 510.
        snow.Flakes[2].AnchoredPosition = new Vector2(500, -9.9f);

        // At time 0 flake 0 sways by 10 sin(0) = 0, flake 1 by 10 sin(1) > 0.
        snow.Advance(0.1f, 0f);

        var x0 = snow.Flakes[0].AnchoredPosition.X;
        var expected0 = 0.05f + (0.1f * snow.Drift[0].X);
        Assert.Equal(expected0 < 0 ? expected0 + 1000 : expected0, x0, 2);
        Assert.InRange(snow.Flakes[1].AnchoredPosition.X, 0f, 1000f);
        var expected1 = 999.99f + (0.1f * ((10 * MathF.Sin(1)) + snow.Drift[1].X));
        Assert.Equal(expected1 >= 1000 ? expected1 - 1000 : expected1, snow.Flakes[1].AnchoredPosition.X, 2);
        Assert.Equal(510f, snow.Flakes[2].AnchoredPosition.Y);
    }

    [Fact]
    public void Snow_moves_on_unscaled_time_in_the_frame()
    {
        var (stage, area) = Area();
        var snow = SnowFall.Add(area, 10);
        var before = snow.Flakes.Select(f => f.AnchoredPosition.Y).ToArray();
        stage.Clock.TimeScale = 0;

        stage.Step(0.05);
        stage.Step(0.05);

        // A flake may pass the bottom during these steps and jump to about 1090, which is why a
        // larger Y is accepted above 1000.
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(snow.Flakes[i].AnchoredPosition.Y < before[i] || snow.Flakes[i].AnchoredPosition.Y > 1000));
    }
}
