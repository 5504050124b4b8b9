/*
 * Exercises the avatar window through taps and its AutoTest methods: paging, picking a face,
 * agreeing, confirming, and the price rule. Each test builds a Rig, whose Hero the window reads
 * through a lambda and whose Changes list records every avatar the window asks for. Refusals land
 * in the store rig's Said list. A change passes through a pick, Agree and Confirm in that order,
 * and the tests check which of these steps refuses.
 */
using Duskmere.Tests;
using System.Text;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Windows.Items.StoreRig;

namespace Duskmere.Tests.Windows.Items;

public sealed class FaceWindowTests : OwnContext
{
    /// <summary>
    /// Builds an in-memory pack with faces 1 to 107 and 201 to 295, the window's button pictures in
    /// normal and click form, and an empty icon index.
    /// </summary>
    private static UiPack Pack()
    {
        var w = new WdfWriter();
        foreach (var n in Enumerable.Range(1, 107).Concat(Enumerable.Range(201, 95)))
        {
            w.Add("dm/ui/face/" + n + ".png", UiRig.Png(4, 4));
        }

        foreach (var key in new[] { "frame", "up", "upclick", "agree", "agreeclick", "down", "downclick", "close" })
        {
            w.Add("dm/ui/faceshop/" + key + ".png", UiRig.Png(4 + key.Length, 4));
        }

        w.Add(UiPack.IconIndexPath, Encoding.ASCII.GetBytes(""));
        return new UiPack(new WdfArchive(new MemoryStream(w.Build())));
    }

    private sealed class Rig : IDisposable
    {
        public Rig(bool female = false, uint lookface = 30_003, uint money = 501, bool pack = true)
        {
            Store = new StoreRig(pack: pack ? Pack() : null);
            Hero = (female, lookface, money);
            Window = new FaceWindow(Store.Hud, () => Hero, Changes.Add, Store.Said.Add);
        }

        public StoreRig Store { get; }

        /// <summary>
        /// Settable so that a test can swap the hero under a window that already exists.
        /// </summary>
        public (bool Female, uint Lookface, uint Money) Hero { get; set; }

        public List<ushort> Changes { get; } = [];

        public FaceWindow Window { get; }

        public void Tap(string path) => Store.Tap(Window.Root, path);

        public RawImage Face(int slot) => Node(Window.Root, "Slot" + slot + "/Face").Get<RawImage>()!;

        public Image Mark(int slot) => Node(Window.Root, "Slot" + slot).Get<Image>()!;

        public void Dispose() => Store.Dispose();
    }

    [Fact]
    public void The_male_range_has_18_pages_and_the_last_shows_103_to_107_and_an_empty_slot()
    {
        using var rig = new Rig(lookface: 30_003);
        rig.Window.Visible = true;
        // The avatar number is the lookface divided by 10,000, so 30,003 gives 3, in the third
        // slot of page 0. With six slots a page, 107 faces need 18 pages.
        Assert.Equal((18, 0, 3), (rig.Window.Pages, rig.Window.PageNo, rig.Window.Picked));
        Assert.Equal(FaceWindow.PickGold, rig.Mark(2).Color);
        // Twenty taps are more than the 17 steps available, which proves that paging stops at the
        // last page instead of running past it or wrapping round.
        for (var i = 0; i < 20; i++)
        {
            rig.Tap("Art_down");
        }

        Assert.Equal(17, rig.Window.PageNo);
        Assert.All(Enumerable.Range(0, 5), k => Assert.True(rig.Face(k).Enabled));
        Assert.Same(UiPack.Current!.Ui("face/103"), rig.Face(0).Texture);
        Assert.Same(UiPack.Current!.Ui("face/107"), rig.Face(4).Texture);
        Assert.False(rig.Face(5).Enabled);
        // The last page starts at 103, so slot 5 would be 108, which does not exist. Tapping it
        // must leave the earlier pick alone.
        rig.Tap("Slot5");
        Assert.Equal(3, rig.Window.Picked);
        rig.Tap("Slot4");
        Assert.Equal(107, rig.Window.Picked);
        Assert.Equal(FaceWindow.PickGold, rig.Mark(4).Color);
        rig.Tap("Art_up");
        Assert.Equal(16, rig.Window.PageNo);
        // The pick is still 107, but slot 4 of page 16 shows face 101, so its mark must be fully
        // transparent.
        Assert.Equal(0f, rig.Mark(4).Color.W);
    }

    /// <summary>
    /// The silver is checked at Confirm and not at Agree, so the question appears for both amounts.
    /// A refusal leaves the window open, while a change closes it.
    /// </summary>
    [Theory]
    [InlineData(500u, false)]
    [InlineData(501u, true)]
    public void A_change_needs_strictly_more_than_500_silver(uint money, bool changes)
    {
        using var rig = new Rig(money: money);
        rig.Window.Visible = true;
        rig.Tap("Slot0");
        rig.Tap("Art_agree");
        Assert.True(rig.Window.Confirming);
        Assert.Equal("It will cost you 500 silver to change your avatar.", rig.Window.Confirmation);
        rig.Tap("Confirm/Ok");
        Assert.False(rig.Window.Confirming);
        Assert.Equal(changes ? [(ushort)1] : [], rig.Changes);
        Assert.Equal(!changes, rig.Window.Visible);
        Assert.Equal(changes ? [] : ["You need more than 500 silver to change your avatar."], rig.Store.Said);
    }

    [Fact]
    public void Agree_refuses_the_current_avatar_and_a_pick_outside_the_range()
    {
        // Lookface 2,050,003 gives avatar 205, which lies outside the male range. The window falls
        // back to page 0, marks no slot, and Agree refuses the pick.
        using var rig = new Rig(lookface: 2_050_003);
        rig.Window.Visible = true;
        Assert.Equal((0, 205), (rig.Window.PageNo, rig.Window.Picked));
        Assert.All(Enumerable.Range(0, 6), k => Assert.Equal(0f, rig.Mark(k).Color.W));
        rig.Tap("Art_agree");
        Assert.Equal(["Pick a new avatar first."], rig.Store.Said);

        // For a female hero the range starts at 201, so 205 is now a valid pick on page 0. It is
        // also the current avatar, hence the different refusal.
        rig.Hero = (true, 2_050_001, 501);
        rig.Window.Visible = true;
        Assert.Equal((0, 205), (rig.Window.PageNo, rig.Window.Picked));
        rig.Tap("Art_agree");
        Assert.Equal("You already have this avatar.", rig.Store.Said[^1]);
        Assert.False(rig.Window.Confirming);

        // Without a hero the range is the male one and nothing is picked.
        rig.Hero = (false, 0, 0);
        rig.Window.Visible = true;
        rig.Window.AutoTestAgree();
        Assert.Equal("Pick a new avatar first.", rig.Store.Said[^1]);
    }

    [Fact]
    public void Vip_mode_changes_for_free_and_a_reopening_is_paid_again()
    {
        using var rig = new Rig(money: 0);
        rig.Window.OpenVip();
        Assert.Equal("Change to this avatar? It is free for VIPs.", rig.Window.Confirmation);
        // Page 5 skips 30 faces and slot 1 is the second on the page, so the pick is 5 × 6 + 2 =
        // 32. It goes through although the hero has no silver.
        rig.Window.AutoTestPage(5);
        rig.Window.AutoTestPick(1);
        rig.Window.AutoTestAgree();
        rig.Window.AutoTestConfirm();
        Assert.Equal([(ushort)32], rig.Changes);
        Assert.False(rig.Window.Visible);

        // Showing the window through Visible clears the VIP mode that OpenVip set, so the same
        // hero without silver is now refused.
        rig.Window.Visible = true;
        Assert.False(rig.Window.Vip);
        rig.Window.AutoTestPick(0);
        rig.Window.AutoTestAgree();
        rig.Window.AutoTestConfirm();
        Assert.Single(rig.Changes);
        Assert.Equal("You need more than 500 silver to change your avatar.", rig.Store.Said[^1]);
    }

    [Fact]
    public void A_held_button_shows_its_click_picture_until_released()
    {
        using var rig = new Rig();
        rig.Window.Visible = true;
        var up = Node(rig.Window.Root, "Art_up");
        var image = up.Get<RawImage>()!;
        Assert.Same(UiPack.Current!.Ui("faceshop/up"), image.Texture);
        var at = up.LocalToScreen(up.Rect.Center);
        rig.Store.Ui.Stage.Pointer.Press(0, at);
        // The picture is swapped while a frame is processed, so a frame must follow both the press
        // and the release before the texture is read.
        rig.Store.Frame();
        Assert.Same(UiPack.Current.Ui("faceshop/upclick"), image.Texture);
        rig.Store.Ui.Stage.Pointer.Release(0, at);
        rig.Store.Frame();
        Assert.Same(UiPack.Current.Ui("faceshop/up"), image.Texture);
    }

    [Fact]
    public void Without_a_pack_the_window_works_and_shows_no_pictures()
    {
        using var rig = new Rig(pack: false);
        rig.Window.Visible = true;
        Assert.False(rig.Face(0).Enabled);
        // Avatar numbers come from page and slot, not from the pack, so slot 1 still asks for
        // avatar 2 when no picture can be drawn.
        rig.Tap("Slot1");
        rig.Tap("Art_agree");
        rig.Tap("Confirm/Ok");
        Assert.Equal([(ushort)2], rig.Changes);
    }
}
