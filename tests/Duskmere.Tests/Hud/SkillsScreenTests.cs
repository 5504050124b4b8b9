/*
 * Checks what `SkillsScreen` lists, how it lays out and pages its cells, and when it redraws. The
 * nested `Screen` writes a skill table into a memory store and opens the window over a `World`
 * that the tests edit. `Entries` can be read straight after an edit, while the drawn cells need
 * the window visible and a call to `Frame`, which steps the rig and ticks the window. Skills
 * without a weapon go on tab 0, those with one on tab 1, and proficiencies on tab 2.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class SkillsScreenTests : OwnContext
{
    /// <summary>id, level, target, xp, weapon, auto, need, name.</summary>
    private static readonly (int Id, int Level, int Target, int Xp, int Weapon, int Auto, uint Need, string Name)[] Catalog =
    [
        (1100, 0, 0, 0, 0, 0, 0, "Ember Bolt"),
        (1200, 2, 0, 0, 0, 0, 900, "Mending Light"),
        (1300, 1, 0, 1, 420, 0, 200, "Whirl"),
        (1400, 0, 8, 0, 0, 0, 300, "Iron Hide"),
        (1500, 0, 0, 0, 0, 1, 300, "Counter"),
        (1600, 0, 0, 0, 0, 0, 50, "Frost"),
        (1700, 0, 0, 0, 999, 0, 0, "Odd Cut"),
    ];

    /// <summary>
    /// Owns the kit and the window for one test. `World` is set by its initializer, which runs
    /// before the constructor body, so the window can be given it there.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen(int weaponSkills = 0)
        {
            var store = new MemoryResourceStore();
            var rows = Catalog.Select(r => (r.Id, r.Level, r.Target, r.Xp, r.Weapon, r.Auto, r.Need, r.Name)).ToList();
            for (var i = 0; i < weaponSkills; i++)
            {
                // The extra rows all carry weapon 410, so they land on tab 1 and fill its pages.
                rows.Add((2000 + i, 0, 0, 0, 410, 0, 0, "Blade " + i));
            }

            // The column order is that of the table, not of the tuple: a fixed sort of 1 follows
            // the level, and the needed experience comes last. A value moved to another column
            // would be read as a different field.
            store.AddText("magictype", string.Join('\n', rows.Select(r => string.Join('\t', r.Id, r.Level, 1, 0, r.Target, 0, 8, 0, r.Xp, 0, r.Weapon, r.Auto, 0, r.Name, 0, 0, r.Need))) + "\n");
            Kit = new HudKit(store);
            // The catalogue is static, so it is reset once this table is in place and again on
            // dispose; otherwise skills could carry over between tests.
            SkillCatalog.Reset();
            Window = new SkillsScreen(Kit.Hud.Root, World);
        }

        public HudKit Kit { get; }

        public World World { get; } = new();

        public SkillsScreen Window { get; }

        public RectNode Cell(int i) => (RectNode)Window.Root.FindChild("Grid")!.FindChild("Cell" + i)!;

        /// <summary>
        /// Unused cells stay in the tree but inactive, so only active ones count. The positions
        /// come in cell order.
        /// </summary>
        public List<Vector2> Centres() =>
            Enumerable.Range(0, SkillsScreen.PerPage).Select(Cell).Where(c => c.ActiveSelf).Select(c => c.AnchoredPosition).ToList();

        public void Tap(string name) => Kit.Rig.Tap((RectNode)Window.Root.FindChild(name)!);

        public void Frame()
        {
            Kit.Rig.Step();
            Window.Tick();
        }

        /// <summary>
        /// Raises `SkillsVersion` because a shown window redraws on a new version; editing the
        /// dictionaries alone does not change it.
        /// </summary>
        public void Learn(ushort id, ushort level, uint exp = 0)
        {
            World.Skills[id] = level;
            World.SkillExp[id] = exp;
            World.SkillsVersion++;
        }

        public void Dispose()
        {
            Kit.Dispose();
            SkillCatalog.Reset();
        }
    }

    /// <summary>
    /// The percentage is experience over the row's need, capped at 100: 1300 needs 200, so 100
    /// reads 50.0% and 900 reads 100.0%. A need of 0 reads as max level. Skill 1200 is known at
    /// level 3 but the table has only level 2, so its plain experience is shown, as for 9999, which
    /// has no row and gets a name made from its id.
    /// </summary>
    public static TheoryData<ushort, ushort, uint, int, string, string> SkillLines => new()
    {
        { 1100, 0, 0, 0, "Ember Bolt", "Max level" },
        { 1200, 3, 12345, 0, "Mending Light", "Exp 12,345" },
        { 1300, 1, 100, 1, "Whirl", "Sword · XP skill · 50.0% to Lv 2" },
        { 1300, 1, 900, 1, "Whirl", "Sword · XP skill · 100.0% to Lv 2" },
        { 1400, 0, 150, 0, "Iron Hide", "Passive · 50.0% to Lv 1" },
        { 1500, 0, 0, 0, "Counter", "Passive · 0.0% to Lv 1" },
        { 1600, 0, 4000000000, 0, "Frost", "100.0% to Lv 1" },
        { 1700, 0, 0, 1, "Odd Cut", "Weapon 999 · Max level" },
        { 9999, 4, 7, 0, "Skill 9999", "Exp 7" },
    };

    [Theory]
    [MemberData(nameof(SkillLines))]
    public void A_skill_reads_its_name_level_and_detail_on_its_tab(ushort id, ushort level, uint exp, int tab, string name, string detail)
    {
        using var s = new Screen();
        s.Learn(id, level, exp);
        var entry = Assert.Single(s.Window.Entries(tab));
        Assert.Equal((name, "Lv " + level, detail), (entry.Name, entry.Level, entry.Detail));
        // `1 - tab` is the other of the two skill tabs, so a skill may not be listed on both.
        Assert.Empty(s.Window.Entries(1 - tab));
    }

    /// <summary>
    /// Unlike skills, these pass 100%: at level 1, 600 is 50.0%, so the need is 1200 and 3000 reads
    /// 250.0%. Levels 0, 20 and 21 read max level, whatever the experience.
    /// </summary>
    public static TheoryData<ushort, ushort, uint, string> ProficiencyLines => new()
    {
        { 420, 1, 600, "50.0% to Lv 2" },
        { 420, 1, 3000, "250.0% to Lv 2" },
        { 500, 2, uint.MaxValue, "Training to Lv 3" },
        { 410, 19, 4000000000, "190.5% to Lv 20" },
        { 430, 20, 5, "Max level" },
        { 440, 0, 5, "Max level" },
        { 450, 21, 5, "Max level" },
    };

    [Theory]
    [MemberData(nameof(ProficiencyLines))]
    public void A_proficiency_is_not_capped_and_reads_max_level_past_the_table(ushort kind, ushort level, uint exp, string detail)
    {
        using var s = new Screen();
        s.World.Proficiencies[kind] = (level, exp);
        var entry = Assert.Single(s.Window.Entries(2));
        Assert.Equal((SkillsScreen.WeaponName(kind), detail), (entry.Name, entry.Detail));
    }

    [Fact]
    public void The_drawn_cell_shows_the_coloured_level_and_detail_and_a_short_fallback_without_art()
    {
        using var s = new Screen();
        // At level 3 the need is 250,000, so 150,000 gives the 60.0% expected below.
        s.World.Proficiencies[420] = (3, 150000);
        s.Window.ShowTab(2);
        s.Window.Visible = true;
        s.Frame();
        var cell = s.Cell(0);
        Assert.Equal("Sword\n<color=#f2c46a>Lv 3</color>\n<color=#a9b4ad>60.0% to Lv 4</color>", cell.FindChild("Text")!.FindComponent<Text>()!.Value);
        Assert.Equal("Sword", cell.FindChild("Icon")!.FindComponent<Text>()!.Value);
        Assert.Equal(new Vector4(0, 0, 0, 0.35f), cell.FindChild("Icon")!.Get<RawImage>()!.Color);
        Assert.Equal(string.Empty, s.Window.Root.FindChild("Grid")!.FindChild("Empty")!.FindComponent<Text>()!.Value);

        s.World.Proficiencies.Clear();
        s.World.Skills[1200] = 2;
        // The world is edited directly here and not through `Learn`, so the version is raised by
        // hand.
        s.World.SkillsVersion++;
        s.Tap("Tab0");
        s.Frame();
        // Without art the icon shows at most the first six characters of the name: "Mending Light"
        // is cut to "Mendin", while "Sword" above fits whole.
        Assert.Equal("Mendin", s.Cell(0).FindChild("Icon")!.FindComponent<Text>()!.Value);
        s.Tap("Tab1");
        s.Frame();
        Assert.Equal("No weapon skills yet.", s.Window.Root.FindChild("Grid")!.FindChild("Empty")!.FindComponent<Text>()!.Value);
        Assert.Empty(s.Centres());
    }

    [Fact]
    public void Five_magic_skills_make_a_row_of_four_and_one_centred_cell_on_one_page()
    {
        using var s = new Screen();
        foreach (var id in new ushort[] { 1100, 1200, 1400, 1500, 1600 })
        {
            s.Learn(id, 0);
        }

        s.Window.Visible = true;
        s.Frame();
        // Columns are 246 units apart and rows 106, with each row centred by itself: four cells
        // run from -369 to 369 and a single one sits at 0. Two rows centre on 0 as well, at 53 and
        // -53.
        Assert.Equal([new(-369, 53), new(-123, 53), new(123, 53), new(369, 53), new(0, -53)], s.Centres(), Near.Units);
        Assert.Equal("1 / 1", s.Window.PageText);
        Assert.False(s.Window.Root.FindChild("Prev")!.FindComponent<Button>()!.Interactable);
        Assert.False(s.Window.Root.FindChild("Next")!.FindComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Thirteen_weapon_skills_page_to_one_centred_cell_and_each_tab_keeps_its_page()
    {
        using var s = new Screen(weaponSkills: 13);
        for (ushort i = 0; i < 13; i++)
        {
            s.Learn((ushort)(2000 + i), 0);
        }

        // One magic skill gives tab 0 a page of its own, to compare with tab 1 after switching.
        s.Learn(1100, 0);
        s.Window.Visible = true;
        s.Tap("Tab1");
        s.Frame();
        Assert.Equal(12, s.Centres().Count);
        // A full page is three rows of four, so the top row is at 106.
        Assert.Equal(new Vector2(-369, 106), s.Centres()[0], Near.Units);
        Assert.Equal("1 / 2", s.Window.PageText);

        s.Tap("Next");
        s.Frame();
        Assert.Equal([Vector2.Zero], s.Centres(), Near.Units);
        Assert.Equal("2 / 2", s.Window.PageText);
        // The thirteenth skill, index 12, is drawn in cell 0 because the cells are reused from
        // page to page.
        Assert.StartsWith("Blade 12\n", s.Cell(0).FindChild("Text")!.FindComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.False(s.Window.Root.FindChild("Next")!.FindComponent<Button>()!.Interactable);

        s.Tap("Tab0");
        s.Frame();
        Assert.Equal("1 / 1", s.Window.PageText);
        s.Tap("Tab1");
        s.Frame();
        Assert.Equal("2 / 2", s.Window.PageText);

        // A page past the last one is held to it at the next draw.
        for (ushort i = 0; i < 13; i++)
        {
            s.World.Skills.Remove((ushort)(2000 + i));
        }

        // Removing skills did not raise the version; this call does, and leaves one skill while
        // the tab is still on its second page. `Page` counts from 0, the page text from 1.
        s.Learn(2000, 0);
        s.Frame();
        Assert.Equal(("1 / 1", 0), (s.Window.PageText, s.Window.Page));
    }

    [Fact]
    public void It_redraws_only_when_shown_and_on_a_new_version_a_tab_a_page_a_showing_or_the_pack()
    {
        using var s = new Screen();
        s.Learn(1100, 0);
        // The window is still hidden, so the new version draws nothing yet.
        s.Frame();
        Assert.Equal(0, s.Window.Redraws);

        s.Window.Visible = true;
        s.Frame();
        Assert.Equal(1, s.Window.Redraws);
        for (var i = 0; i < 100; i++)
        {
            s.Frame();
        }

        Assert.Equal(1, s.Window.Redraws);
        s.Learn(1200, 2);
        s.Frame();
        // Both skills fit on one page, so there is nowhere to turn to, yet the call still costs a
        // redraw.
        s.Window.Turn(1);
        s.Frame();
        // Tab 7 is out of range and is held to the last tab, 2. With the version and the turn this
        // makes three redraws, 1 + 3 = 4.
        s.Window.ShowTab(7);
        s.Frame();
        Assert.Equal((4, 2), (s.Window.Redraws, s.Window.Tab));

        UiPack.Current = HudKit.Pack();
        s.Frame();
        // The second frame shows that a changed pack is drawn once and not on each frame after it.
        s.Frame();
        Assert.Equal(5, s.Window.Redraws);

        s.Tap("XRim");
        Assert.False(s.Window.Visible);
        // A skill learned while the window is closed waits: the count stays at 5 until the next
        // showing, which draws once.
        s.Learn(1300, 1);
        s.Frame();
        Assert.Equal(5, s.Window.Redraws);
        s.Window.Visible = true;
        s.Frame();
        Assert.Equal(6, s.Window.Redraws);
    }
}
