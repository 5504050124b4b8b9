/*
 * Checks the window that trades old garments for a new one: which rows can be put in, what the
 * summary says is left to pay, and the request sent at the end. Open builds a StoreRig and a
 * window wired to it, and the test then opens the window on a new garment and taps rows.
 * Confirming only records a question together with its yes action. The request goes out when the
 * test runs that action.
 */
using Duskmere.Tests;
using System.Buffers.Binary;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Windows.Items.StoreRig;

namespace Duskmere.Tests.Windows.Items;

public sealed class GarmentTradeInTests : OwnContext
{
    /// <summary>
    /// Mixes good lines with ones the parser must skip: "bad" has no equals sign and "=5" has
    /// nothing before it. 183315 appears twice, and the spaces around its first equals sign are
    /// allowed.
    /// </summary>
    private const string Worths = "183305=1500\n183315 = 700\nbad\n=5\n183315=1500\n";

    /// <summary>
    /// The window is created but not yet shown. The caller owns the rig and must dispose it.
    /// </summary>
    private static (StoreRig Rig, GarmentTradeIn Window) Open(uint newType = NewRobe)
    {
        var rig = new StoreRig(worths: Worths);
        var window = new GarmentTradeIn(rig.Hud, rig.Send, () => rig.Hero, rig.Inventory, rig.Said.Add, (q, yes) => rig.Asked.Add((q, yes)));
        return (rig, window);
    }

    private static string Row(GarmentTradeIn w, int row) => Label(w.Root, "Row" + row + "/Text");

    [Fact]
    public void Five_put_in_stop_the_other_put_in_buttons_and_a_sixth_is_refused()
    {
        var (rig, w) = Open();
        using var _ = rig;
        // Uids 10 to 16 alternate between the two old garments and fill rows 0 to 6, which leaves
        // row 7 for the locked coat.
        for (var i = 0u; i < 7; i++)
        {
            rig.Add(10 + i, i % 2 == 0 ? OldCoat : OldGown);
        }

        rig.Add(30, OldCoat, locked: true);
        rig.Add(31, Draught);
        w.Open(NewRobe);
        rig.Frame();
        Assert.Equal("[  ] <b>Old Coat</b>   worth 1,500 Crowns", Row(w, 0));
        Assert.Equal("[  ] <b>Old Coat</b>   worth 1,500 Crowns   <color=#a6a8ae>(locked)</color>", Row(w, 7));
        Assert.False(Tappable(w.Root, "Row7/Act"));
        for (var i = 0; i < 5; i++)
        {
            rig.Tap(w.Root, "Row" + i + "/Act");
        }

        Assert.Equal([10u, 11u, 12u, 13u, 14u], w.Picked);
        Assert.Equal("<color=#7ad07a>[x]</color> <b>Old Coat</b>   worth 1,500 Crowns", Row(w, 0));
        Assert.Equal("TAKE OUT", Label(w.Root, "Row0/Act"));
        Assert.True(Tappable(w.Root, "Row0/Act"));
        Assert.False(Tappable(w.Root, "Row5/Act"));
        // Neither a tap nor AutoTestPress gets past the disabled button, so nothing is said. The
        // message comes only from calling Toggle directly, which checks the limit of five itself.
        rig.Tap(w.Root, "Row5/Act");
        w.AutoTestPress(5);
        Assert.Equal(5, w.Picked.Count);
        Assert.Empty(rig.Said);
        w.Toggle(15);
        Assert.Equal(["You can put in at most 5 old garments."], rig.Said);
        Assert.Equal(5, w.Picked.Count);

        // Taking one out frees a place; wearing a picked garment drops it at the next redraw.
        rig.Tap(w.Root, "Row0/Act");
        Assert.Equal(4, w.Picked.Count);
        // Uid 10 has just been taken out and 11 is now worn, so 12, 13 and 14 remain once Tick has
        // redrawn the rows.
        rig.Inventory.Equipped(11, 9);
        w.Tick();
        Assert.Equal([12u, 13u, 14u], w.Picked);
    }

    [Fact]
    public void More_worth_than_price_pays_nothing_and_says_the_excess_is_lost()
    {
        var (rig, w) = Open();
        using var _ = rig;
        rig.Add(10, OldCoat);
        rig.Add(11, OldGown);
        w.Open(NewRobe);
        rig.Tap(w.Root, "Row0/Act");
        rig.Tap(w.Root, "Row1/Act");
        // Two garments at 1,500 make 3,000 against a price of 2,000. The amount to pay stops at 0
        // and does not turn negative.
        Assert.Equal(
            "<b>New: Dusk Robe</b>   price 2,000 Crowns\nOld garments put in: 2 / 5, worth 3,000 Crowns.   <b>You pay 0 Crowns</b>   (you have 3,200)",
            Label(w.Root, "Summary/Text"));
        rig.Tap(w.Root, "Bottom1");
        var (question, _) = Assert.Single(rig.Asked);
        Assert.Equal("Trade in 2 garment(s) and pay 0 Crowns for Dusk Robe? The excess value is not refunded.", question);
    }

    [Fact]
    public void The_request_is_the_80_byte_head_and_the_uids_asked_about()
    {
        var (rig, w) = Open();
        using var _ = rig;
        rig.Add(10, OldCoat);
        rig.Add(11, OldGown);
        rig.Add(12, OldGown);
        w.Open(NewRobe);
        // Row 1 is tapped before row 0 so that the order of picking, 11 then 10, differs from the
        // row order. The request must keep the order of picking.
        rig.Tap(w.Root, "Row1/Act");
        rig.Tap(w.Root, "Row0/Act");
        w.AutoTestConfirm();
        var (question, yes) = Assert.Single(rig.Asked);
        Assert.StartsWith("Trade in 2 garment(s) and pay 0 Crowns", question, StringComparison.Ordinal);

        // A change while the question shows leaves the request as it was asked.
        rig.Tap(w.Root, "Row2/Act");
        w.Open(OldGown);
        yes();
        var (type, frame) = Assert.Single(rig.Sent);
        // The uids start at offset 84 and take 4 bytes each, so two of them make a frame of 92
        // bytes. The count at offset 20 must match them.
        Assert.Equal((Msg.ItemAction, 92), (type, frame.Length));
        uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(at));
        Assert.Equal((GarmentTradeIn.TradeInId, NewRobe, 53u, 2u, 0u, (byte)1), (U32(4), U32(8), U32(12), U32(20), U32(24), frame[28]));
        Assert.All(frame[29..84], b => Assert.Equal(0, b));
        Assert.Equal((11u, 10u), (U32(84), U32(88)));
        Assert.Empty(w.Picked);
        Assert.False(w.Visible);
    }

    [Fact]
    public void Refusals_nothing_put_in_too_few_crowns_and_no_garment_at_all()
    {
        var (rig, w) = Open();
        using var _ = rig;
        w.Open(NewRobe);
        Assert.Equal(GarmentTradeIn.NoneText, Row(w, 0));
        rig.Tap(w.Root, "Bottom1");
        Assert.Equal(["Put in your old garment."], rig.Said);

        rig.Add(10, OldGown);
        // The gown is worth 1,500 against 2,000, which leaves 500 to pay. With 400 Crowns the
        // window refuses before it asks any question.
        rig.Hero!.StormrealmPoints = 400;
        w.Tick();
        rig.Tap(w.Root, "Row0/Act");
        Assert.EndsWith("<b>You pay 500 Crowns</b>   (you have 400)", Label(w.Root, "Summary/Text"), StringComparison.Ordinal);
        rig.Tap(w.Root, "Bottom1");
        Assert.Equal("You don't have enough Crowns.", rig.Said[^1]);
        Assert.Empty(rig.Asked);

        // A Crowns change alone redraws the summary.
        rig.Hero.StormrealmPoints = 900;
        w.Tick();
        Assert.EndsWith("(you have 900)", Label(w.Root, "Summary/Text"), StringComparison.Ordinal);
        rig.Tap(w.Root, "Bottom2");
        Assert.Empty(w.Picked);
    }

    [Fact]
    public void Worth_lines_need_an_equals_sign_after_the_first_character_and_a_later_one_wins()
    {
        using var scope = new StoreRig();
        // A negative number is accepted, while "x" and "1,000" are not numbers to this parser and
        // their lines are dropped. For 183315 the later 1500 replaces 700.
        Assert.Equal(new Dictionary<uint, int> { [183305] = 1500, [183315] = 1500, [7] = -3 }, GarmentTradeIn.ParseValues(Worths + "7=-3\n8=x\n9=1,000"));
    }
}
