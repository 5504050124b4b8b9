/*
 * Builds a VipRightsWindow on a toolkit rig and checks its texts, pages, pickers and art. The
 * window's callbacks do no work here: they write short lines into one shared list, so a test reads
 * which action ran, with what arguments and in what order. The tier reaches the window through a
 * delegate over a field, so a test can change it while the window is open. Nodes are found by name
 * from the window's root, then tapped through the rig or read directly. The art pack and the
 * browser are process-wide statics, so what a test puts there is put back afterwards.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The VIP rights window over a small pack of its art, driven by taps through the stage's pointer path.</summary>
public sealed class VipRightsWindowTests : OwnContext
{
    private readonly UiRig _rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the pack as it was before
    /// the constructor clears it.
    /// </summary>
    private readonly UiPack? _previousPack = UiPack.Current;
    /// <summary>
    /// Opening the window adds "refresh" here too, so a test that expects no new call must count
    /// after opening, or expect "refresh" as the last entry.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly VipRightsWindow _window;
    private WdfArchive? _archive;
    /// <summary>
    /// This is a tier, not a VIP level: the default 3 stands for level 4 (Gold). Tiers 0, 1, 2, 3
    /// and 4 give levels 0, 1, 2, 4 and 6.
    /// </summary>
    private int _tier = 3;

    public VipRightsWindowTests()
    {
        // Cleared before the window is built, so tests run without art unless they set a pack
        // themselves.
        UiPack.Current = null;
        _window = new VipRightsWindow(
            UiKit.Stretch("Hud", _rig.Canvas),
            () => _tier,
            id => _calls.Add("warehouse " + id),
            () => _calls.Add("repair"),
            () => _calls.Add("compose"),
            (action, place) => _calls.Add("teleport " + action + " " + place),
            () => _calls.Add("avatars"),
            () => _calls.Add("duskmere"),
            () => _calls.Add("refresh"));
    }

    protected override void Dispose(bool disposing)
    {
        // The static goes back first, so it no longer points at a test's pack when the archive
        // behind that pack is disposed.
        UiPack.Current = _previousPack;
        _archive?.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData(-2, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    [InlineData(9, 6)]
    public void The_tier_is_held_to_0_to_4_and_gives_the_level(int tier, int level)
    {
        // Set after the window was built, so the level has to come from asking the delegate again,
        // not from a value taken at construction.
        _tier = tier;
        Assert.Equal(level, _window.Level);
    }

    [Fact]
    public void Opening_asks_for_the_status_and_shows_the_level_line_and_the_help_page_of_the_level()
    {
        _window.Visible = true;
        Assert.Equal(["refresh"], _calls);
        Assert.Equal("Your VIP level: 4 (Gold)", _window.LevelText);
        // The page number follows the level, not the tier: tier 3 is level 4, hence page 4. Level
        // 0 has no page of its own and gets page 1, as checked further down.
        Assert.Equal("4/6", _window.PageText);
        Assert.StartsWith("<color=#ffe08a>Gold VIP (Level 4):</color>", _window.HelpText, StringComparison.Ordinal);

        // Art pixels times 2.1 from the window's top-left corner, and the font sizes rounded half to even.
        var root = _window.Root;
        Assert.Equal(new Vector2(653 * 2.1f, 326 * 2.1f), root.Size);
        var plate = UiRig.RectIn(Part("Main", "compose"), root);
        Assert.Equal(40 * 2.1f, plate.X, 2);
        // The art places the plate 121 down from the top with a height of 21, while this Y counts
        // up from the bottom edge: 326 - 121 - 21 = 184, times 2.1 is 386.4.
        Assert.Equal((326 - 121 - 21) * 2.1f, plate.Y, 2);
        // 12 * 2.1 = 25.2 gives 25, and 11 * 2.1 = 23.1 gives 23.
        Assert.Equal(25, VipRightsWindow.FontSize(12));
        Assert.Equal(23, VipRightsWindow.FontSize(11));

        _tier = 0;
        // The window is already visible. Setting true again still counts as opening: it asks for
        // the status once more and turns to the page of the new tier.
        _window.Visible = true;
        Assert.Equal(["refresh", "refresh"], _calls);
        Assert.Equal("1/6", _window.PageText);
        Assert.Contains("Bronze VIP (Level 1)", _window.HelpText, StringComparison.Ordinal);
    }

    [Fact]
    public void Depots_open_by_level_name_the_donation_tier_of_levels_3_and_5_and_stone_city_never_opens()
    {
        _window.Visible = true;
        _rig.Tap(Part("Main", "warehouse"));
        Assert.True(_window.PickerShown);
        Assert.Equal("Remote Warehouse: pick a warehouse.", _window.PickerPrompt);

        // Tier 3 is level 4, below the 6 this depot needs. The refusal takes the place of the help
        // pages and leaves the window open, so the player can read it.
        _rig.Tap(Part("Picker", "Depots", "wh_phoenix"));
        Assert.Equal("The Phoenix Castle warehouse opens at VIP level 6 (Duskmere) and up.", _window.HelpText);
        Assert.False(_window.PagesShown);
        Assert.True(_window.Visible);

        // Opens the depot picker directly, since the way through the plate has been checked above.
        _window.OpenPicker(false, 0, 0);
        _rig.Tap(Part("Picker", "Depots", "wh_stone"));
        Assert.Equal("There is no Stone City warehouse on this server.", _window.HelpText);

        _window.OpenPicker(false, 0, 0);
        // Level 4 is enough for this depot, so the pick reports the depot's id and closes the
        // window.
        _rig.Tap(Part("Picker", "Depots", "wh_ape"));
        Assert.Equal("warehouse 10028", _calls[^1]);
        Assert.False(_window.Visible);

        _tier = 0;
        _window.Visible = true;
        // PickDepot takes a position in the depot list, not an id. At level 0 position 7 opens and
        // reports id 4111, while position 0 needs level 1 and only shows a message.
        _window.PickDepot(7);
        Assert.Equal("warehouse 4111", _calls[^1]);
        _window.Visible = true;
        _window.PickDepot(0);
        Assert.Equal("The Market warehouse opens at VIP level 1 (Bronze) and up.", _window.HelpText);
    }

    /// <summary>
    /// The first number is a tier and the third a VIP level, so tier 2 (level 2) with need 4 is
    /// refused. Some kinds answer whatever the need: Flowers gives its text at level 6 against a
    /// need of 99, and Bless at level 0 explains the right instead of refusing it.
    /// </summary>
    [Theory]
    [InlineData(0, VipRightsWindow.Kind.Training, 1, "Offline Training lasts up to 15 hours. VIPs train longer: up to 24 hours at VIP 6.")]
    [InlineData(0, VipRightsWindow.Kind.Bless, 1, "VIPs gain extra Blessing time from Praying Stones (Bronze +10% .. Gold and Duskmere +30%).")]
    [InlineData(1, VipRightsWindow.Kind.Refinery, 1, "When you refine or purify your equipment, the term lasts an extra 1 day.")]
    [InlineData(2, VipRightsWindow.Kind.Refinery, 1, "When you refine or purify your equipment, the term lasts an extra 2 days.")]
    [InlineData(4, VipRightsWindow.Kind.Lottery, 1, "Play the Lottery 70 times a day (60 extra).")]
    [InlineData(3, VipRightsWindow.Kind.Bless, 1, "Gain an extra 30% Blessing time when a Praying Stone is used.")]
    [InlineData(2, VipRightsWindow.Kind.Labyrinth, 1, "Enter the Labyrinth for free at Simon, every 6 days.")]
    [InlineData(2, VipRightsWindow.Kind.Quests, 4, "VIP Level 4 (Gold) and up read each daily Study Book twice a day, for extra Study Points.")]
    [InlineData(1, VipRightsWindow.Kind.Compose, 4, "Remote compose opens at VIP level 4 (Gold) and up.")]
    [InlineData(1, VipRightsWindow.Kind.CityTeam, 4, "City Teleport (Team) opens at VIP level 4 (Gold) and up.")]
    [InlineData(4, VipRightsWindow.Kind.Flowers, 99, "Free daily flowers are not a VIP right on this server.")]
    [InlineData(0, VipRightsWindow.Kind.Friends, 0, "There is no friend limit on this server: add as many friends as you like.")]
    public void Rights_answer_with_their_texts(int tier, int kind, int need, string text)
    {
        _tier = tier;
        _window.Visible = true;
        // Pressed directly instead of through a plate, so a row can pair a kind with any need.
        _window.Press(kind, need);
        Assert.Equal(text, _window.HelpText);
        Assert.False(_window.PagesShown);
    }

    [Fact]
    public void Repair_stays_open_compose_and_avatars_close_and_a_kind_past_the_table_does_nothing()
    {
        _window.Visible = true;
        _rig.Tap(Part("Main", "repair"));
        Assert.Equal("repair", _calls[^1]);
        Assert.Equal("Every piece you wear is repaired, paid from the silver in your bag.", _window.HelpText);
        Assert.True(_window.Visible);

        // Compose needs level 4, which the default tier 3 just reaches, so the callback runs and
        // the window closes. It has to be shown again before the next plate is tapped.
        _rig.Tap(Part("Main", "compose"));
        Assert.Equal("compose", _calls[^1]);
        Assert.False(_window.Visible);

        _window.Visible = true;
        _rig.Tap(Part("Main", "duskmere"));
        Assert.Equal("duskmere", _calls[^1]);
        Assert.False(_window.Visible);

        _window.Visible = true;
        // Counted after opening, because opening itself adds a "refresh".
        var calls = _calls.Count;
        _window.Press(19, 0);
        Assert.Equal(calls, _calls.Count);
        Assert.StartsWith("<color=#ffe08a>Gold VIP", _window.HelpText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_portal_picker_pages_three_times_and_a_pick_teleports_the_team()
    {
        _window.Visible = true;
        _rig.Tap(Part("Main", "r4"));
        Assert.Equal("Select a place: your teammates are invited to follow.", _window.PickerPrompt);
        Assert.Equal("1/3", _window.PickerPageText);
        Assert.True(_window.PlacePagesShown);
        Assert.Equal(12, _window.PlaceLabels.Count);
        Assert.Equal("Dazu Duvo Square", _window.PlaceLabels[0]);

        // The first child steps back a page and the third steps forward.
        var row = Part("Picker", "PlacePages");
        // Stepping back from the first page stays there. Three steps forward from page 1 likewise
        // end on page 3, not past it.
        _rig.Tap((RectNode)row.Children[0]);
        Assert.Equal("1/3", _window.PickerPageText);
        _rig.Tap((RectNode)row.Children[2]);
        _rig.Tap((RectNode)row.Children[2]);
        _rig.Tap((RectNode)row.Children[2]);
        Assert.Equal("3/3", _window.PickerPageText);
        Assert.Equal(["Desert City", "Desert South", "Desert Village", "Desert Moon Spring", "Desert Ancient Maze"], _window.PlaceLabels);

        // PlacePage counts from 0, while the label counts from 1.
        _window.PlacePage(0);
        _rig.Tap((RectNode)Part("Picker", "Places").Children[3]);
        // The fourth button on the page sends place 9, so the number sent belongs to the place and
        // is not the button's position.
        Assert.Equal("teleport 1 9", _calls[^1]);
        Assert.False(_window.Visible);

        _window.Visible = true;
        _window.Press(VipRightsWindow.Kind.City, 2);
        Assert.Equal("Select a place:", _window.PickerPrompt);
        Assert.Equal(5, _window.PlaceLabels.Count);
        Assert.False(_window.PlacePagesShown);
        // The list holds five places, so position 7 picks nothing, and the last call is still the
        // "refresh" from opening.
        _window.PickPlace(7);
        Assert.Equal("refresh", _calls[^1]);
    }

    [Fact]
    public void Query_toggles_the_pages_and_brings_them_back_over_a_message()
    {
        _window.Visible = true;
        var query = Part("Main", "query");
        _rig.Tap(query);
        Assert.False(_window.HelpShown);
        _rig.Tap(query);
        Assert.True(_window.PagesShown);
        // A message hides the pages without closing the help box. The next tap on query therefore
        // brings the pages back, where it would have hidden the box had they been showing.
        _window.Info("A message.");
        _rig.Tap(query);
        Assert.True(_window.HelpShown && _window.PagesShown);
        // A page past the end is held to the last, so 9 gives the sixth.
        _window.Page(9);
        Assert.Equal("6/6", _window.PageText);
    }

    [Fact]
    public void The_forum_opens_only_an_http_site_through_the_browser()
    {
        var previous = Browser.Current;
        var browser = new RecordingBrowser();
        Browser.Current = browser;
        try
        {
            _window.Visible = true;
            _rig.Tap(Part("Main", "forum"));
            var site = ServerDirectory.Current.Site;
            // The configured site decides which branch runs. Both keep one rule: the browser is
            // handed the site only if IsAllowed accepts it.
            if (Browser.IsAllowed(site))
            {
                Assert.Equal([site], browser.Opened);
            }
            else
            {
                Assert.Empty(browser.Opened);
            }
        }
        finally
        {
            Browser.Current = previous;
        }
    }

    [Fact]
    public void The_art_loads_once_locked_plates_show_off_and_missing_pictures_are_brown_boxes()
    {
        var wdf = new WdfWriter();
        // Only these seven pictures exist. Names left out, such as the one for r0, exercise the
        // fallback for missing art.
        foreach (var key in new[] { "frame", "compose", "composeoff", "repair", "wh_ape", "wh_apeclick", "wh_phoenix" })
        {
            wdf.Add("dm/ui/vipr/" + key + ".png", UiRig.Png(4, 4));
        }

        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        // The window was built while there was no pack, so its art has to be picked up on showing,
        // and the pack must be set before Visible.
        UiPack.Current = new UiPack(_archive);
        var pack = UiPack.Current;
        _tier = 2;
        _window.Visible = true;

        Assert.Same(pack.Ui("vipr/frame"), Part("Main").Get<Image>()!.Sprite!.Texture);
        Assert.Equal(VipRightsWindow.HelpFill, Part("Help").Get<Image>()!.Color);
        // Tier 2 is level 2, short of the 4 that compose needs, so the plate takes its "off"
        // picture. The locked depot has no such picture here and keeps its normal one under a
        // tint.
        Assert.Same(pack.Ui("vipr/composeoff"), Art("Main", "compose").Sprite!.Texture);
        Assert.Same(pack.Ui("vipr/repair"), Art("Main", "repair").Sprite!.Texture);
        Assert.Equal(VipRightsWindow.MissingArt, Art("Main", "r0").Color);
        Assert.Equal(VipRightsWindow.LockedTint, Art("Picker", "Depots", "wh_ape").Color);
        Assert.Same(pack.Ui("vipr/wh_ape"), Art("Picker", "Depots", "wh_ape").Sprite!.Texture);

        _tier = 4;
        // No reopening is needed after a tier change: a tick swaps the pictures and clears the
        // tint. Stone City stays tinted even at level 6, since it opens at no level.
        _window.Tick();
        Assert.Same(pack.Ui("vipr/compose"), Art("Main", "compose").Sprite!.Texture);
        Assert.Same(pack.Ui("vipr/wh_apeclick"), Art("Picker", "Depots", "wh_ape").Sprite!.Texture);
        Assert.Equal(Vector4.One, Art("Picker", "Depots", "wh_ape").Color);
        Assert.Equal(VipRightsWindow.LockedTint, Art("Picker", "Depots", "wh_stone").Color);
    }

    /// <summary>
    /// A plate's picture sits on its child named "Art", not on the node that takes the tap.
    /// </summary>
    private Image Art(params string[] path) => Part(path).FindChild("Art")!.Get<Image>()!;

    /// <summary>
    /// Goes down from the root one name at a time. With no names it returns the root, and a missing
    /// name throws with that name, so a renamed node is easy to spot.
    /// </summary>
    private RectNode Part(params string[] path)
    {
        Node node = _window.Root;
        foreach (var name in path)
        {
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
        }

        return (RectNode)node;
    }
}
