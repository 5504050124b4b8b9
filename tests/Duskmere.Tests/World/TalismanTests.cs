/*
 * Pins the point arithmetic of Talisman: what an item contributes, how many points a talisman
 * requires, what finishing early costs, and which items may be used as material. The methods under
 * test take plain values or one Item, so each row stands alone. The rules lean on each other: the
 * finishing price depends on the points required for the sockets, and an item that contributes
 * nothing is no material.
 */
using Duskmere.Game;

namespace Duskmere.Tests.WorldModel;

public class TalismanTests
{
    private const uint Blade = 410339; // a weapon of quality digit 9
    private const uint Mail = 130309; // armour of quality digit 9

    /// <summary>
    /// Quality 9 gives 1000, quality 8 gives 40, and plus 3 adds 80. A first socket adds 160 on a
    /// weapon and 2000 on armour. Quality digits 5 and 0 give nothing whatever the plus or sockets,
    /// and a plus of 13 makes the whole result 0, not just its own part.
    /// </summary>
    [Theory]
    [InlineData(Blade, 3, 1, 0, 1240u)] // 1000 + 160 + 80
    [InlineData(Mail, 3, 1, 0, 3080u)] // 1000 + 2000 + 80
    [InlineData(410337u, 0, 1, 1, 10u)] // quality 7: sockets do not count
    [InlineData(410336u, 1, 0, 0, 11u)]
    [InlineData(410338u, 0, 1, 1, 1000u)] // 40 + 960
    [InlineData(130308u, 0, 1, 1, 8040u)]
    [InlineData(900009u, 0, 1, 0, 1160u)] // a shield counts as a weapon
    [InlineData(Blade, 12, 0, 0, 73000u)]
    [InlineData(Blade, 13, 0, 0, 0u)]
    [InlineData(Blade, 3, 0, 1, 0u)] // a second socket without a first
    [InlineData(410335u, 3, 1, 0, 0u)]
    [InlineData(410330u, 12, 1, 1, 0u)]
    public void Contribution(uint type, int plus, int gem1, int gem2, uint points)
    {
        Assert.Equal(points, Talisman.Contribution(type, (byte)plus, (byte)gem1, (byte)gem2));
    }

    /// <summary>
    /// The price is 0.7 per missing point, offered from 30 % of the required points: 2400 of 8000
    /// leaves 5600, which costs 3920, while 2399 gives 0. One missing point costs 1, not 0. A
    /// result of 0 therefore means no offer, as it does for a full talisman.
    /// </summary>
    [Theory]
    [InlineData(2400u, 0, 0, 3920u)]
    [InlineData(2399u, 0, 0, 0u)]
    [InlineData(19999u, 1, 0, 1u)]
    [InlineData(6000u, 1, 0, 9800u)]
    [InlineData(5999u, 1, 0, 0u)]
    [InlineData(8000u, 0, 0, 0u)]
    [InlineData(20000u, 1, 0, 0u)]
    [InlineData(5000u, 1, 1, 0u)]
    [InlineData(uint.MaxValue, 0, 0, 0u)]
    [InlineData(50_000_000u, 1, 0, 0u)] // large progress does not wrap into a price
    public void FinishCost(uint progress, int gem1, int gem2, uint cost)
    {
        Assert.Equal(cost, Talisman.FinishCost(progress, (byte)gem1, (byte)gem2));
    }

    /// <summary>
    /// A 0 means there is no next socket to work towards: both are filled, or the second is set
    /// without the first.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 8000u)]
    [InlineData(1, 0, 20000u)]
    [InlineData(1, 1, 0u)]
    [InlineData(0, 1, 0u)]
    public void Required(int gem1, int gem2, uint points)
    {
        Assert.Equal(points, Talisman.Required((byte)gem1, (byte)gem2));
    }

    /// <summary>
    /// The range 201000 to 202999 includes both ends.
    /// </summary>
    [Theory]
    [InlineData(201000u, true)]
    [InlineData(202999u, true)]
    [InlineData(200999u, false)]
    [InlineData(203000u, false)]
    public void Is(uint type, bool talisman)
    {
        Assert.Equal(talisman, Talisman.Is(type));
    }

    /// <summary>
    /// Type 170009 is refused although its quality digit is 9, so the digit alone does not make an
    /// item material.
    /// </summary>
    [Theory]
    [InlineData(Blade, 0, false, true)]
    [InlineData(Mail, 0, false, true)]
    [InlineData(160019u, 0, false, true)]
    [InlineData(Blade, 4, false, false)] // worn
    [InlineData(Blade, 0, true, false)] // locked
    [InlineData(410335u, 0, false, false)] // gives no points
    [InlineData(201009u, 0, false, false)] // a talisman is no material
    [InlineData(170009u, 0, false, false)]
    public void Material(uint type, int location, bool locked, bool feedable)
    {
        var item = new Item { Type = type, Location = (byte)location, Locked = locked };
        Assert.Equal(feedable, Talisman.Material(item));
    }

    [Fact]
    public void Null_is_no_material()
    {
        Assert.False(Talisman.Material(null));
    }
}
