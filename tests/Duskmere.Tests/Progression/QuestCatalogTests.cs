/*
 * Tests quest data from its ini text through to what the quest window shows. Use packs a text into
 * an in-memory archive, makes it the current UI pack and resets the catalog, so the next catalog
 * read comes from that text; Window then builds a quest window over an empty bag. Tests move a
 * quest along by calling Know with counters or completion and by putting items in the bag, then
 * read Render, Target and Unfinished. Because the pack and the catalogs are static, the
 * constructor clears the catalogs and Dispose puts the earlier pack back.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The quest catalog read from a UI pack fixture, and the quest markup's renderer and readers (serial: the catalog and the pack are process-wide).</summary>
public sealed class QuestCatalogTests : OwnContext
{
    /// <summary>
    /// Holds deliberately untidy input: a backtick for an apostrophe, a space before a number, list
    /// entries that are zero, negative or not numeric, a second name key with a trailing space, a
    /// section without an id, and one id used twice. Changing a line here shifts what several tests
    /// expect.
    /// </summary>
    private const string Fixture = """
        [TaskType]
        TypeName1=Newcomer`s Road
        TypeName2=Hunt
        [1]
        MissionId=2001
        Name=Rat <b>Warren</b>
        TypeId=1
        Lv_min= 5
        Prequest=3|0|-2|x|7
        Profession=10, 20,y
        BeginNpcId=1001,1002,30,31,Brina
        FinishNpcId=1002,1002,34,30
        Intention1=Talk to [npc Brina,1001,1002,30,31] first.
        Intention2=Clear [chk_quest 2001,1,0,5,Rats,1002,40,41] and bring [chk_item 1000000,0,4,Draughts]
        IntentionDesp=Rats everywhere.
        Name =ignored
        [2]
        Name=No id here
        [3]
        MissionId=2002
        Name=First
        [4]
        MissionId=2002
        Name=Second
        BeginNpcId=1,2,3
        """;

    private readonly UiRig _rig = new();
    /// <summary>
    /// Captured by the field initialiser, before a test can replace the current pack, so that
    /// Dispose restores the right one.
    /// </summary>
    private readonly UiPack? _previous = UiPack.Current;
    private WdfArchive? _archive;

    public QuestCatalogTests()
    {
        ItemCatalog.Reset();
        QuestCatalog.Reset();
    }

    /// <summary>
    /// The earlier pack goes back before the archive is closed, so the current pack never points at
    /// a disposed archive. A test that fails before loading one leaves the field null.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        QuestCatalog.Reset();
        UiPack.Current = _previous;
        _archive?.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void The_catalog_reads_sections_keys_and_npc_references_with_either_line_end(string newline)
    {
        Use(Fixture.Replace("\n", newline, StringComparison.Ordinal));
        // The section without an id is dropped, while both sections with id 2002 stay in the list;
        // looking that id up gives the later one.
        Assert.Equal([2001u, 2002, 2002], QuestCatalog.All.Select(q => q.Id));
        var q = QuestCatalog.Get(2001)!;
        Assert.Equal(("Rat <b>Warren</b>", 1, 5), (q.Name, q.Type, q.LevelMin));
        // From 3|0|-2|x|7 only the positive numbers survive, since an entry that cannot be read is
        // skipped without losing those after it.
        Assert.Equal([3u, 7], q.Prequests);
        Assert.Equal([10, 20], q.Professions);
        Assert.Equal(new QuestNpc(1001, 1002, 30, 31, "Brina"), q.Begin);
        // Four numbers without a name are still a valid reference, with an empty name. Three
        // numbers, as in the second 2002 section, are too few and give None.
        Assert.Equal(new QuestNpc(1002, 1002, 34, 30, string.Empty), q.Finish);
        Assert.Equal(2, q.Intentions.Count);
        Assert.Equal("Rats everywhere.", q.Desc);
        Assert.Equal("Second", QuestCatalog.Get(2002)!.Name);
        Assert.Equal(QuestNpc.None, QuestCatalog.Get(2002)!.Begin);
        // A type with no entry, such as 9, falls back to the word Quest.
        Assert.Equal(("Newcomer's Road", "Quest"), (QuestCatalog.TypeName(1), QuestCatalog.TypeName(9)));
    }

    [Fact]
    public void Render_replaces_each_tag_once_and_shows_catalog_markup_as_text()
    {
        Use(Fixture);
        var q = QuestCatalog.Get(2001)!;
        var window = Window(out var bag);
        Assert.Equal("Talk to <color=#ffee66>Brina</color> - " + World.MapName(1002) + " (30,31) first.", window.Render(q, q.Intentions[0]));
        // Before the window knows anything of the quest, its progress counts as 0.
        Assert.Equal("<color=#ffee66>Rats</color> <color=#f0a050>0/5</color>", window.Render(q, "[chk_quest 2001,1,0,5,Rats]"));
        window.Know(2001, 0, counters: [2, 0, 0, 0, 0, 0, 0]);
        Assert.Equal("<color=#ffee66>Rats</color> <color=#f0a050>2/5</color>", window.Render(q, "[chk_quest 2001,1,0,5,Rats]"));
        // Progress above the goal is capped, so 9 of 5 shows as 5/5 in the finished colour.
        window.Know(2001, 0, counters: [9, 0, 0, 0, 0, 0, 0]);
        Assert.Equal("<color=#ffee66>Rats</color> <color=#7fd88a>5/5</color>", window.Render(q, "[chk_quest 2001,1,0,5,Rats]"));
        // A completed quest counts as fully met even though no counters were given for it.
        window.Know(2003, 1, completed: true);
        Assert.Equal("<color=#ffee66>Rats</color> <color=#7fd88a>5/5</color>", window.Render(q, "[chk_quest 2003,1,0,5,Rats]"));

        // An unknown tag stays as written, angle brackets turn into lookalikes that cannot form
        // markup, and a known tag with too few fields vanishes.
        Assert.Equal("[foo bar] ‹b›x‹/b› ", window.Render(q, "[foo bar] <b>x</b> [chk_quest 1,2]"));
        Assert.Equal("Brina", window.Render(q, "[npc Brina,1001]"));
        Assert.Equal("<color=#7fd88a>item 999</color>", window.Render(q, "[item 999]"));

        // Draught stacks of 3 and 1 count 4.
        bag.Items[1] = new Item { Uid = 1, Type = 1000000, Durability = 3, MaxDurability = 5 };
        bag.Items[2] = new Item { Uid = 2, Type = 1000000, Durability = 1, MaxDurability = 5 };
        // The count adds up Durability over items of the type, 3 + 1 = 4, and not the number of
        // bag entries, which would be 2.
        Assert.Equal(4, window.BagCount(1000000));
        Assert.Equal("<color=#ffee66>Draughts</color> <color=#7fd88a>4/4</color>", window.Render(q, "[chk_item 1000000,0,4,Draughts]"));
    }

    [Fact]
    public void The_target_goes_from_the_giver_to_the_unmet_place_to_the_taker()
    {
        Use(Fixture);
        var q = QuestCatalog.Get(2001)!;
        var window = Window(out var bag);
        // Nothing is known of the quest yet, so the target is the person who gives it.
        Assert.True(window.Target(q, out var map, out var x, out var y, out var npc, out var label));
        Assert.Equal((1002u, 30, 31, 1001u, "Brina"), (map, x, y, npc, label));

        window.Know(2001, 0, counters: [1, 0, 0, 0, 0, 0, 0]);
        Assert.True(window.Target(q, out map, out x, out y, out npc, out label));
        // With 1 of 5 counted, the target is the place named in the quest tag. It is a spot and
        // not a person, hence npc 0.
        Assert.Equal((1002u, 40, 41, 0u, "Rats"), (map, x, y, npc, label));
        Assert.True(window.Unfinished(q, out var line));
        Assert.StartsWith("Clear <color=#ffee66>Rats</color> <color=#f0a050>1/5</color>", line, StringComparison.Ordinal);

        // The counter met, the draughts (which name no place) still wanted: the taker.
        window.Know(2001, 0, counters: [5, 0, 0, 0, 0, 0, 0]);
        Assert.True(window.Target(q, out map, out x, out y, out npc, out _));
        // Here 1002 is both the map and the taker's id, so the x of 34 is what tells the taker
        // from the giver at 30.
        Assert.Equal((1002u, 34, 1002u), (map, x, npc));
        bag.Items[1] = new Item { Uid = 1, Type = 1000000, Durability = 4, MaxDurability = 5 };
        Assert.False(window.Unfinished(q, out line));
        Assert.Equal(string.Empty, line);

        // A completed quest leads nowhere, so Target returns false.
        window.Know(2001, 1, completed: true);
        Assert.False(window.Target(q, out _, out _, out _, out _, out _));
    }

    [Fact]
    public void The_demo_pack_carries_the_realms_quests_with_every_tag_form()
    {
        // Loads the demo's own pack instead of the fixture, so the steps that Use performs are
        // repeated here, with the reset last.
        _archive = new WdfArchive(new MemoryStream(Duskmere.DemoData.Ui.UiPackBuilder.Build()));
        UiPack.Current = new UiPack(_archive);
        QuestCatalog.Reset();
        Assert.Equal([651u, 2001, 2002, 2003, 2004, 2005, 2006, 2007, 2008], QuestCatalog.All.Select(q => q.Id));
        Assert.Equal("Newcomer's Road", QuestCatalog.TypeName(1));
        Assert.Equal([2003u], QuestCatalog.Get(2004)!.Prequests);
        Assert.Equal((2, 100, 130), (QuestCatalog.Get(2005)!.Sex, QuestCatalog.Get(2006)!.LevelMin, QuestCatalog.Get(2006)!.LevelMax));
        // Joined into one text because a tag form may appear in the steps, the prize or the
        // content of any quest.
        var all = string.Join("\n", QuestCatalog.All.SelectMany(q => q.Intentions.Append(q.Prize).Append(q.Content)));
        foreach (var form in new[] { "[npc ", "[chk_item 1000000,", "[item 1000000]" })
        {
            Assert.Contains(form, all, StringComparison.Ordinal);
        }

        var window = Window(out _);
        var rats = QuestCatalog.Get(2001)!;
        Assert.True(window.Target(rats, out var map, out var x, out var y, out var npc, out _));
        Assert.Equal((1002u, 32, 30, 1001u), (map, x, y, npc));
        Assert.Equal("Brina's cellar crawls with rats. Hurry.", window.Render(rats, rats.Desc));

        // The demo's own texts are plain words: no tag for the escaping to show to a player.
        Assert.All(QuestCatalog.All, q => Assert.DoesNotContain("<", q.Desc, StringComparison.Ordinal));
    }

    /// <summary>
    /// Hands the bag out as well, so that a test can fill it after the window is built and see the
    /// counts follow.
    /// </summary>
    private QuestWindow Window(out Inventory bag)
    {
        bag = new Inventory();
        return new QuestWindow(UiKit.Stretch("Hud", _rig.Canvas), () => null, (_, _) => { }, _ => { }, _ => { }, () => 1002, (_, _) => { }, bag);
    }

    /// <summary>
    /// The reset must come after the pack is set, or the catalog could still serve entries read
    /// earlier. Call it once per test, as Dispose closes only the archive held last.
    /// </summary>
    private void Use(string ini)
    {
        var wdf = new WdfWriter();
        wdf.Add(QuestCatalog.PackPath, System.Text.Encoding.ASCII.GetBytes(ini));
        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        UiPack.Current = new UiPack(_archive);
        QuestCatalog.Reset();
    }
}
