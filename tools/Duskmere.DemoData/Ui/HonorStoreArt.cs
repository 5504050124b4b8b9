using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// Icons of the arena's honor-store goods: the item-icon frame with a cut gem, its colour by the
/// good's family (tokens, packs, scrolls) and a row of pips for its place in the family, so
/// neighbouring cells of the store look apart. The types are the store's, in shelf order.
/// </summary>
public static class HonorStoreArt
{
    public static readonly uint[] Types =
    [
        720650, 720651, 720652, 720671, 720672, 200006, 200001, 200002, 200007, 200101,
        200100, 200103, 200107, 720842, 711083, 720598, 720774, 723651, 723652, 723653,
        723654, 723655, 723656, 723657, 723658, 723659, 723660, 723661, 723662, 723663,
        723664, 723665, 723666, 723667, 723668, 723669, 723670, 723671, 723672, 723673,
        723674, 723675, 723676, 723677, 723678, 723679, 723680, 723681, 723682, 723683,
        723690, 723691, 723692, 723684, 723685, 723686, 723130, 723131, 723132, 723133,
        723134, 723135,
    ];

    public static Canvas Draw(uint type)
    {
        const int s = IconArt.Size;
        var c = new Canvas(s, s);
        c.Gradient(0, 0, s, s, Rgba.Hex(0x3a3028), Rgba.Hex(0x1a1410));
        c.Frame(0, 0, s, s, Rgba.Hex(0x8a6a3a));
        var (light, dark) = (type / 1000) switch
        {
            200 => (Rgba.Hex(0x70d0ff), Rgba.Hex(0x2060a0)),
            720 => (Rgba.Hex(0xffd060), Rgba.Hex(0xa06010)),
            711 => (Rgba.Hex(0xff80c0), Rgba.Hex(0x902060)),
            _ => (Rgba.Hex(0x90f090), Rgba.Hex(0x208040)),
        };
        const int mid = s / 2;
        for (var k = 0; k < 14; k++)
        {
            var half = 14 - k;
            c.Rect(mid - half, mid - 4 + k, 2 * half, 1, k < 5 ? light : dark);
            c.Rect(mid - half, mid - 4 - k, 2 * half, 1, light);
        }

        var pips = (int)(type % 3) + 1;
        for (var p = 0; p < pips; p++)
        {
            c.Ellipse(mid - ((pips - 1) * 4) + (p * 8), s - 8, 2.5f, 2.5f, Rgba.Hex(0xf0e0b0));
        }

        return c;
    }
}
