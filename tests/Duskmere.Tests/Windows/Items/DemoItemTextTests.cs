/*
 * Opens the demo UI pack from the shared fixture and checks that ItemTooltip finds bonus rows for
 * three weapons at plus 3 and that the profession list names number 40 Archer.
 */
using System.Globalization;
using Duskmere.App;
using Duskmere.Models;
using Duskmere.Tests.Demo;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The demo UI pack carries the tooltip's plus-bonus and profession files.</summary>
[Collection("demo-packs")]
public sealed class DemoItemTextTests(DemoPacksFixture packs)
{
    [Fact]
    public void The_demo_weapons_have_bonus_rows_and_the_longbow_at_plus_3_reads_them()
    {
        var previous = UiPack.Current;
        var culture = CultureInfo.CurrentCulture;
        using var wdf = packs.Open(UiPack.FileName);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            UiPack.Current = new UiPack(wdf);
            // ItemTooltip keeps the files it has read, so without this reset the rows could come
            // from a pack loaded earlier. The same call in the finally block stops the demo rows
            // reaching later tests.
            ItemTooltip.Reset();
            Assert.Equal([0, 22, 13, 0, 0, 0, 4, 0], ItemTooltip.Bonus(500019, 3));
            Assert.Equal([0, 13, 8, 0, 0, 0, 1, 0], ItemTooltip.Bonus(410009, 3));
            Assert.Equal([0, 26, 16, 0, 0, 0, 2, 0], ItemTooltip.Bonus(561009, 3));
            // The slice removes the "40," prefix and leaves the name.
            Assert.Equal("Archer", UiPack.Current.Text("dm/professions.ini")!.Split('\n').Single(l => l.StartsWith("40,", StringComparison.Ordinal))[3..]);
        }
        finally
        {
            ItemTooltip.Reset();
            UiPack.Current = previous;
            CultureInfo.CurrentCulture = culture;
        }
    }
}
