/*
 * Takes one veteran account through a single long session per protocol: entry record, attribute
 * points, sub-classes, titles and a mount. The steps share one connection and one hero, so later
 * expectations depend on earlier spending. Most results are read from reply frames, and the
 * upgrade and the mount are also checked in realm.World, which the test reaches directly. The
 * helpers Has and Update find a given attribute inside Update frames, which can carry several
 * entries.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Session;

namespace Duskmere.Tests.Realm;

/// <summary>
/// The veteran Greymantle over real sockets: the hero record the sheet shows, attribute points,
/// sub-classes, titles and mounting a bag steed, each answered in the realm's own frames.
/// </summary>
public sealed class RealmProgressTests : OwnContext
{
    /// <summary>
    /// MemberType points at RealmKit, so this class needs no Protocols property of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task The_veteran_spends_points_raises_a_sub_class_wears_a_title_and_mounts(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "veteran", "veteran1234");
        var hero = await c.EnterAsync();
        Assert.Equal(("Greymantle", "Linnea"), (hero.Name, hero.Spouse));
        Assert.Equal((120, 20, 1, 5, 45), (hero.Level, hero.Class, hero.Reborn, hero.ExtraStats, hero.PkPoints));
        // The remainder keeps the last four digits of the lookface, which leaves out whatever is
        // added above them.
        Assert.Equal((50_000_000u, 600u, 1004u), (hero.Money, hero.StormrealmPoints, hero.Lookface % 10000));
        Assert.Equal(125, hero.Vitality);

        // Items: the pony worn, two bag steeds.
        var items = new List<ItemInfoPacket>();
        for (var i = 0; i < 3; i++)
        {
            items.Add(ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo)).Data));
        }

        // Location 12 is the steed slot and 0 the bag. The comparison depends on order, so the
        // realm must send the worn pony first.
        Assert.Equal([(830001u, 300000u, (byte)12, (byte)3), (830002u, 300010u, (byte)0, (byte)1), (830003u, 300020u, (byte)0, (byte)0)], items.Select(i => (i.Uid, i.ItemType, i.Location, i.Plus)));
        Assert.NotEqual(0u, items[0].SteedColor);

        // Two points on Vitality: the attribute and the free points follow.
        c.Client.SendPacket(Msg.AssignAttributes, w => w.U8(0).U8(0).U8(2).U8(0));
        // The third byte of the request is Vitality: 125 + 2 gives 127, and the free points fall
        // from 5 to 3.
        Assert.Equal(127ul, await Update(c, UpdatePacket.Vitality));
        Assert.Equal(3ul, await Update(c, UpdatePacket.AdditionalPoint));
        c.Client.SendPacket(Msg.AssignAttributes, w => w.U8(4).U8(0).U8(0).U8(0));
        // Four points are asked for with three left, and the realm stays silent instead of
        // granting a part.
        Assert.False(await c.ArrivesAsync(Msg.Update, f => Has(f, UpdatePacket.AdditionalPoint), 300));

        // Sub-classes: the list and the active class; the Sage's upgrade is paid, the Martial Artist's is not.
        c.Client.SendPacket(SubClassPacket.Type, w => SubClassPacket.Write(w, SubClassPacket.Info, 0));
        var list = await c.NextAsync(SubClassPacket.Type, f => SubClassPacket.Action(f) == SubClassPacket.List);
        var rows = new List<(byte Class, byte Phase, byte Level)>();
        Assert.True(SubClassPacket.ParseList(list.Data, out var study, rows));
        Assert.Equal((1200ul, 3), (study, rows.Count));
        Assert.Equal((4, 2, 2), rows[1]);
        // Byte 6 of these frames holds the class number: 1 is the active class here, and 4 the one
        // raised below.
        Assert.Equal(1, (await c.NextAsync(SubClassPacket.Type, f => SubClassPacket.Action(f) == SubClassPacket.Active)).Data[6]);
        c.Client.SendPacket(SubClassPacket.Type, w => SubClassPacket.Write(w, SubClassPacket.Upgrade, 4));
        Assert.Equal(4, (await c.NextAsync(SubClassPacket.Type, f => SubClassPacket.Action(f) == SubClassPacket.LevelUp)).Data[6]);
        var left = await c.NextAsync(SubClassPacket.Type, f => SubClassPacket.Action(f) == SubClassPacket.Study);
        Assert.True(SubClassPacket.ParseStudy(left.Data, out var total, out _));
        // The upgrade cost is taken from the starting 1200, and the study frame reports what
        // remains.
        Assert.Equal(1200ul - SubClassPacket.UpgradeCost(4, 2), total);
        c.Client.SendPacket(SubClassPacket.Type, w => SubClassPacket.Write(w, SubClassPacket.Upgrade, 1));
        Assert.Equal(RealmWorld.StudyShortLine, (await c.TalkAsync(ChatType.System)).Words);
        // Looks at the realm's own state: class 4 went from level 2 to 3 while its phase stayed at
        // 2.
        Assert.Equal((4, 2, 3), realm.World.SubClassesOf("veteran").Rows[1]);

        // Titles: 11 and 12 owned, 11 worn; selecting 12 is answered; an unowned title is not.
        c.Client.SendPacket(TitlePacket.Type, w => TitlePacket.Write(w, c.HeroId, TitlePacket.List, 0));
        var titles = new List<byte>();
        Assert.True(TitlePacket.Parse((await c.NextAsync(TitlePacket.Type)).Data, out var uid, out var action, out var worn, titles));
        Assert.Equal((c.HeroId, TitlePacket.List, (byte)11), (uid, action, worn));
        Assert.Equal([11, 12], titles);
        c.Client.SendPacket(TitlePacket.Type, w => TitlePacket.Write(w, c.HeroId, TitlePacket.Select, 17));
        c.Client.SendPacket(TitlePacket.Type, w => TitlePacket.Write(w, c.HeroId, TitlePacket.Select, 12));
        // Both selections are sent before this read. An answer to the unowned 17 would arrive
        // first and fail the comparison with 12.
        Assert.True(TitlePacket.Parse((await c.NextAsync(TitlePacket.Type)).Data, out _, out action, out worn, null));
        Assert.Equal((TitlePacket.Select, (byte)12), (action, worn));

        // Mounting the Dun Courser puts it in the steed slot and the pony back in the bag.
        c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, 830002, 12, ItemAction.Equip, 0));
        var equip = ItemActionPacket.Parse((await c.NextAsync(Msg.ItemAction, f => ItemActionPacket.Parse(f).Action == ItemAction.SetEquipItem)).Data);
        // Id carries the slot the item went to, 12, while Uid names the item.
        Assert.Equal((830002u, 12u), (equip.Uid, equip.Id));
        var ledger = realm.World.LedgerOf("veteran")!.Value.Items;
        // The two steeds have traded places, 12 for 0, and the third one is untouched.
        Assert.Equal([(830001u, (byte)0), (830002u, (byte)12), (830003u, (byte)0)], ledger.Select(i => (i.Uid, i.Location)));
    }

    /// <summary>
    /// Reads the whole frame into a list because the wanted attribute may stand beside others.
    /// </summary>
    private static bool Has(byte[] f, uint attribute)
    {
        var updates = new List<StatUpdate>();
        UpdatePacket.Read(f, updates);
        return updates.Exists(u => u.Type == attribute);
    }

    private static async Task<ulong> Update(RealmClient c, uint attribute)
    {
        var frame = await c.NextAsync(Msg.Update, f => Has(f, attribute));
        var updates = new List<StatUpdate>();
        UpdatePacket.Read(frame.Data, updates);
        // First finds an entry because the wait above accepts just those frames that contain the
        // attribute.
        return updates.First(u => u.Type == attribute).Value;
    }
}
