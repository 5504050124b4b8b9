/*
 * Drives the hero creation screen on a manually timed stage, with a 1920 x 1080 canvas and packs
 * built in memory by CreateFixture. Load puts a pack in the shared UiPack.Current and ticks the
 * screen, which then builds its Stage node; Tap sends pointer events and calls Step so the screen
 * can react. The tests read the screen's state or look up nodes by layer and piece name. Two
 * counters record the create and back callbacks, and Dispose clears the shared pack. The layout
 * and table readers are also tested directly on strings.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Authoring;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Tests.Shell.Create;

public sealed class CreateScreenTests : OwnContext
{
    private readonly Stage _stage;
    private readonly Canvas _canvas;
    private readonly CreateScreen _screen;
    private int _created;
    private int _backs;

    public CreateScreenTests()
    {
        // Cleared before the screen exists, so each test starts without a pack and the loading
        // state can be observed.
        UiPack.Current = null;
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        _canvas = new Canvas("UI", _stage).ScaleWithScreen(1920, 1080);
        _screen = new CreateScreen(_canvas, () => _created++) { OnBack = () => _backs++ };
    }

    protected override void Dispose(bool disposing) => UiPack.Current = null;

    /// <summary>
    /// Looked up on each use, because a new pack destroys the old Stage node and builds another; a
    /// cached node would go stale.
    /// </summary>
    private RectNode Stage => (RectNode)_screen.Root.FindChild("Stage")!;

    private RectNode Layer(string name) => (RectNode)Stage.FindChild(name)!;

    private RectNode Piece(string layer, string name) => (RectNode)Layer(layer).FindChild(name)!;

    /// <summary>
    /// Setting the pack alone is not enough: the screen takes it up in Tick.
    /// </summary>
    private void Load(UiPack pack)
    {
        UiPack.Current = pack;
        _screen.Tick();
    }

    /// <summary>
    /// The stage advances first, so the screen's tick runs on the state that input and time have
    /// left behind.
    /// </summary>
    private void Step()
    {
        _stage.Step(0.016);
        _screen.Tick();
    }

    private void Tap(RectNode node)
    {
        var px = node.LocalToScreen(node.Rect.Center);
        _stage.Pointer.Press(0, px);
        _stage.Pointer.Release(0, px);
        Step();
    }

    private static string Words(RectNode labelRect) => labelRect.FindComponent<Text>()!.Value;

    [Fact]
    public void Hero_and_body_choices_set_class_and_mesh()
    {
        Load(CreateFixture.Pack());
        // With nothing picked yet the screen already reports a class and a mesh: Zerada and the
        // small male build.
        Assert.Equal(StartClass.Zerada, _screen.Class);
        Assert.Equal(1003, _screen.Mesh);

        _screen.PickHero(3);
        _screen.PickBody(1);
        Assert.Equal((StartClass)10, _screen.Class);
        Assert.Equal(1004, _screen.Mesh);

        // Female Zerada: the big build stays chosen and the mesh follows the sex.
        _screen.PickHero(4);
        // Only the sex changes between vocations 3 and 4, so body 1 goes from mesh 1004 to 2002. A
        // small build goes from 1003 to 2001 in the same way.
        Assert.Equal(1, _screen.Body);
        Assert.Equal(2002, _screen.Mesh);

        _screen.PickHero(1);
        _screen.PickBody(2);
        Assert.Equal((StartClass)100, _screen.Class);
        Assert.Equal(1003, _screen.Mesh);

        // Numbers outside 1 to 12 are ignored, and the earlier pick of vocation 1 with body 2
        // stays as it was.
        foreach (var outside in new[] { 13, 0, -1 })
        {
            _screen.PickHero(outside);
            Assert.Equal(1, _screen.Vocation);
            Assert.Equal(StartClass.Taoist, _screen.Class);
            Assert.Equal(1003, _screen.Mesh);
        }
    }

    /// <summary>
    /// Vocations come in pairs, odd for male and even for female, and (vocation - 1) / 2 gives the
    /// class in the fixture's order. Vocation 8 gives 7 / 2 = 3, Warrior, and as a female small
    /// build it has mesh 2001.
    /// </summary>
    [Theory]
    [InlineData(5, 1, StartClass.Archer, 1004)]
    [InlineData(8, 2, StartClass.Warrior, 2001)]
    [InlineData(9, 1, StartClass.Ninja, 1004)]
    [InlineData(12, 1, StartClass.Monk, 2002)]
    public void Every_class_and_sex_maps_to_its_profession_and_mesh(int vocation, int body, StartClass cls, ushort mesh)
    {
        _screen.PickHero(vocation);
        _screen.PickBody(body);
        Assert.Equal(cls, _screen.Class);
        Assert.Equal(mesh, _screen.Mesh);
    }

    [Fact]
    public void Status_waits_for_the_pack_and_names_missing_art()
    {
        _screen.Tick();
        Assert.Equal("Loading...", _screen.Status);
        Assert.False(_screen.Ready);

        // Three ways to have no usable layout: no entry, an empty entry, and an entry whose only
        // img line lacks width and height.
        foreach (var layout in new[] { null, string.Empty, "# only a comment\n\nimg bg 0 0\n" })
        {
            Load(CreateFixture.Pack(layout, CreateFixture.Table()));
            Assert.Equal("Hero creation art missing from the UI pack.", _screen.Status);
            Assert.False(_screen.Ready);
            Assert.Null(_screen.Root.FindChild("Stage"));
            // Without a stage, neither preview nor OK may reach the create callback.
            _screen.Preview(3, 1, 3, "Hero1");
            _screen.PressOk();
            Assert.Equal(0, _created);
        }

        Load(CreateFixture.Pack());
        Assert.True(_screen.Ready);
        Assert.Equal(string.Empty, _screen.Status);
    }

    [Fact]
    public void A_layout_cut_short_in_a_damaged_pack_counts_as_missing()
    {
        // The layout text itself is complete; the fault given to the writer damages its entry. The
        // screen must report missing art and not build a stage from part of a list.
        var bytes = new WdfWriter().Add(CreateScreen.LayoutPath, Encoding.ASCII.GetBytes(CreateFixture.Layout()))
            .Build(new WdfFaults { EntryPastEnd = true });
        Load(new UiPack(new WdfArchive(new MemoryStream(bytes))));
        Assert.Equal("Hero creation art missing from the UI pack.", _screen.Status);
        Assert.False(_screen.Ready);
    }

    [Fact]
    public void Pieces_sit_at_their_layout_places_on_a_stage_scaled_to_fit()
    {
        // The lines put in front each fail in their own way: no size, a decimal comma, NaN, and a
        // text without y. The line added at the end is valid but repeats bg, so it must lose to
        // the first full one.
        var layout = "img bg 0 0\n" + "img roller 1,5 2 3 4\n" + "img roller 10 20 NaN 40\n" + "text name 800\n" + CreateFixture.Layout()
            + "img bg 1 1 1 1\n";
        Load(CreateFixture.Pack(layout, CreateFixture.Table()));
        Assert.True(_screen.Ready);

        // 1920 x 1080 units: min(1080 / 768, 1920 / 1024).
        Assert.Equal(1080f / 768, Stage.LocalScale.X, 5);
        Assert.Equal(new Vector2(1024, 768), new Vector2(Stage.Width, Stage.Height));
        Assert.Equal(0, Stage.SiblingIndex);

        // The short and unreadable lines above are skipped; the first full line of each key counts.
        var bg = Piece("ClassPage", "bg");
        // Layout places count from the top left with y going down, while node places count from
        // the stage's centre with y going up. So x becomes x - 512 and the lower edge becomes 384
        // - y - height; for the roller that is 208 and 14.
        Assert.Equal(new RectF(-512, -384, 1024, 768), bg.RectInParent);
        var roller = Piece("BodyPage", "roller");
        Assert.Equal(new RectF(720 - 512, 384 - 110 - 260, 270, 260), roller.RectInParent);
        var name = (RectNode)_screen.Name.Node;
        Assert.Same(Layer("BodyPage"), name.Parent);
        // The layout gives the name only a point, 800 457. The field starts 4 units left of and
        // above it and has a fixed size of 154 x 22.
        Assert.Equal(new RectF(796 - 512, 384 - 453 - 22, 154, 22), name.RectInParent);

        // The bands run 1200 past each side, with black 600 high beyond them.
        var top = Piece("ClassPage", "bandtop");
        Assert.Equal(new RectF(-512 - 1200, 384 - 64, 1024 + 2400, 64), top.RectInParent);
        var beyond = (RectNode)top.FindChild("Beyond")!;
        // Measured from the band's own centre: the band is 64 high, so the black starts at its
        // upper edge, 32. Under the bottom band it starts at -32 and runs down 600, which gives
        // -632.
        Assert.Equal(new RectF(-1712, 32, 3424, 600), beyond.RectInParent);
        var bottomBeyond = (RectNode)Piece("ClassPage", "bandbottom").FindChild("Beyond")!;
        Assert.Equal(-632, bottomBeyond.RectInParent.Y);

        // A taller screen: the width decides.
        _stage.Screen.Resize(1920, 1920);
        _screen.Tick();
        // Here the width factor is the smaller one. It is taken from Root.Width because the canvas
        // does its own scaling and its units need not equal pixels.
        Assert.Equal(_screen.Root.Width / 1024, Stage.LocalScale.X, 5);
    }

    /// <summary>
    /// An img needs four finite numbers and a text two, with a point as decimal sign. Extra fields
    /// are tolerated, and blanks around the line or a trailing carriage return are trimmed, but a
    /// double space between fields spoils the line.
    /// </summary>
    [Theory]
    [InlineData("img bg 1 2 3", 0)]
    [InlineData("img bg 1 2 3 4", 1)]
    [InlineData("img bg 1 2 3 4 extra", 1)]
    [InlineData("text name 1", 0)]
    [InlineData("text name 1.5 2", 1)]
    [InlineData("text name 1,5 2", 0)]
    [InlineData("img bg 1 2 3 Infinity", 0)]
    [InlineData("img  bg 1 2 3 4", 0)]
    [InlineData("  card 3 1 2 3 4\r", 1)]
    [InlineData("#img bg 1 2 3 4", 0)]
    public void Layout_lines_need_every_field_of_their_kind(string line, int kept)
    {
        var lines = CreateScreen.ReadLayout(line + "\n", out var skipped);
        Assert.Equal(kept, lines.Count);
        // A comment line counts neither as kept nor as skipped; any other line here is one or the
        // other. "img bg 1 2 3" keeps 0 and so skips 1.
        Assert.Equal(line.TrimStart().StartsWith('#') ? 0 : 1 - kept, skipped);
    }

    [Fact]
    public void Layout_numbers_ignore_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimals with a comma and groups with a point.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Under this culture a culture-aware parser would take the point in 1.5 for a group
            // separator and could read 15.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            var lines = CreateScreen.ReadLayout("img bg 1.5 2.25 300 40\n", out _);
            Assert.Equal(new CreateScreen.Spot(1.5f, 2.25f, 300, 40), CreateScreen.Find(lines, "img", "bg"));
            // A key that is not in the list yields the default Spot and no exception.
            Assert.Equal(default, CreateScreen.Find(lines, "img", "none"));
        }
        finally
        {
            // Restored even when an assertion fails, so the altered culture can't leak into other
            // tests on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Text_table_reads_sections_escapes_and_replacements()
    {
        // Keys are stored as section.key, with an empty section before the first header. A
        // repeated key takes the last value, unlike the layout, where the first full line counts.
        // Lines without a key or without an equals sign are dropped, which leaves four entries.
        var t = CreateScreen.ReadTable(
            "top=before any section\n[info]\r\n info0=Line one\\nLine~two \n=no key\nnot an entry\ninfo0=replaced\\n\n"
            + "[[affirmPanel]]\nvocation0=a=b\nshape1=\n");
        Assert.Equal("before any section", t[".top"]);
        // The closing line break survives because trimming comes before the escape is turned into
        // a newline.
        Assert.Equal("replaced\n", t["info.info0"]);
        // Only the first equals sign separates key from value.
        Assert.Equal("a=b", t["affirmPanel.vocation0"]);
        Assert.Equal(string.Empty, t["affirmPanel.shape1"]);
        Assert.Equal(4, t.Count);
        // Read on its own, since the replacement above hides this value. It shows the escape
        // becoming a line break, the tilde a space and the trailing blank being trimmed.
        Assert.Equal("Line one\nLine two", CreateScreen.ReadTable("[info]\ninfo0=Line one\\nLine~two \n")["info.info0"]);
    }

    [Fact]
    public void Next_needs_a_card_and_create_a_body_and_a_name()
    {
        Load(CreateFixture.Pack());
        var next = Piece("ClassPage", "next").Get<Button>()!;
        Assert.False(next.Interactable);
        Assert.Equal(1, _screen.Page);

        Tap(Piece("ClassPage", "Card3"));
        Assert.Equal(3, _screen.Vocation);
        Assert.True(next.Interactable);
        // Vocation 3 reads entry (3 - 1) / 2 = 1 of the table, info1.
        Assert.Equal("Zerada\nClass text 1", Words(Piece("ClassPage", "classinfo")));

        Tap(Piece("ClassPage", "next"));
        Assert.Equal(2, _screen.Page);
        Assert.False(Layer("ClassPage").ActiveSelf);
        var create = Piece("BodyPage", "create").Get<Button>()!;
        Assert.False(create.Interactable);
        Assert.Equal("Build text 1", Words(Piece("BodyPage", "bodyinfo")));

        Tap(Piece("BodyPage", "Big"));
        Assert.Equal(1, _screen.Body);
        Assert.Equal(1004, _screen.Mesh);
        Assert.False(create.Interactable);

        _stage.Keyboard.Focus(_screen.Name.Node);
        _stage.Keyboard.Text("   ");
        Step();
        // Blanks alone do not count as a name, even with a body chosen.
        Assert.False(create.Interactable);
        _stage.Keyboard.Text("Ab1");
        Step();
        Assert.True(create.Interactable);
    }

    [Fact]
    public void Name_is_validated_as_typed()
    {
        Load(CreateFixture.Pack());
        _screen.Preview(3, 1, 2, null);
        _stage.Keyboard.Focus(_screen.Name.Node);
        // The text has 22 characters and the field keeps the first 15.
        _stage.Keyboard.Text("Hero1WithAVeryLongName");
        Assert.Equal("Hero1WithAVeryL", _screen.Name.Value);

        // Spaces around the letters make the button available, but the name is checked as typed.
        _screen.Name.Value = " Hero1 ";
        Step();
        Assert.True(Piece("BodyPage", "create").Get<Button>()!.Interactable);
        Tap(Piece("BodyPage", "create"));
        Assert.Equal(CharacterCreation.NameRules, _screen.Status);
        Assert.False(_screen.ConfirmShown);

        // This name meets the letter rules but is refused for its content, so it gets a different
        // message from the one with spaces.
        _screen.Name.Value = "TheAdminHero";
        Tap(Piece("BodyPage", "create"));
        Assert.Equal(CharacterCreation.NameNotAllowed, _screen.Status);
        Assert.False(_screen.ConfirmShown);

        _screen.Name.Value = "Hero1";
        Tap(Piece("BodyPage", "create"));
        Assert.Equal(string.Empty, _screen.Status);
        Assert.True(_screen.ConfirmShown);
        Assert.Equal("Hero1", Words(Piece("Confirm", "confirmname")));
        Assert.Equal("Big male", Words(Piece("Confirm", "confirmbody")));
        Assert.Equal("Zerada M", Words(Piece("Confirm", "confirmclass")));
        Assert.NotNull(Piece("Confirm", "Head").Get<Image>()!.Sprite);

        Tap(Piece("Confirm", "cancel"));
        Assert.False(_screen.ConfirmShown);
        Assert.Equal(0, _created);
        // Cancel keeps the name and the choice, so Create can open the panel again at once.
        Tap(Piece("BodyPage", "create"));
        Tap(Piece("Confirm", "ok"));
        Assert.Equal(1, _created);
    }

    [Fact]
    public void Enter_in_the_name_field_does_what_the_create_button_does()
    {
        Load(CreateFixture.Pack());
        _screen.Preview(3, 1, 2, null);
        _screen.Name.ActivateInputField();
        _stage.Keyboard.Text("TheAdminHero");
        Step();
        _stage.Keyboard.Key(new KeyEvent(Key.Enter));
        Assert.Equal(CharacterCreation.NameNotAllowed, _screen.Status);
        Assert.False(_screen.ConfirmShown);

        _screen.Name.Value = "Hero1";
        Step();
        // Enter ended the previous edit, so the field has to be activated again before it can
        // receive another.
        _screen.Name.ActivateInputField();
        _stage.Keyboard.Key(new KeyEvent(Key.Enter));
        Assert.True(_screen.ConfirmShown);
        // Enter only opens the confirmation; the create callback still waits for OK.
        Assert.Equal(0, _created);
    }

    /// <summary>
    /// The text depends on sex and build together. Vocation 4 is even, so female, and body 2 is
    /// small: that picks the last of the fixture's four shape names.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "Small female")]
    [InlineData(11, 2, "Small male")]
    [InlineData(2, 1, "Big female")]
    public void Confirmation_names_the_build_of_the_sex(int vocation, int body, string shown)
    {
        Load(CreateFixture.Pack());
        _screen.Preview(vocation, body, 3, "Hero1");
        Assert.True(_screen.ConfirmShown);
        Assert.Equal(shown, Words(Piece("Confirm", "confirmbody")));
    }

    [Fact]
    public void Status_keeps_the_panel_only_for_progress_texts()
    {
        Load(CreateFixture.Pack());
        _screen.Preview(5, 2, 3, "Hero1");
        Assert.True(_screen.ConfirmShown);
        _screen.SetStatus("Creating...");
        Assert.True(_screen.ConfirmShown);
        _screen.SetStatus("Hero created. Entering world...");
        Assert.True(_screen.ConfirmShown);
        _screen.PressOk();
        Assert.Equal(1, _created);

        // A text that is not a progress message ends the attempt, so the panel closes and the
        // player can change the name.
        _screen.SetStatus("<b>Name taken</b>");
        Assert.False(_screen.ConfirmShown);
        Assert.Equal("<b>Name taken</b>", _screen.Status);
        var label = _screen.Root.FindChild("Status")!.FindComponent<Text>()!;
        // Status returns the text as given, while the label gets a zero-width space after each "<"
        // so that a message can't act as markup.
        Assert.Equal("<\u200Bb>Name taken<\u200B/b>", label.Value);
        // The status node must be the last child of the root, so that the stage does not cover it.
        Assert.Equal(_screen.Root.Children.Count - 1, label.Node.Parent!.SiblingIndex);

        // With the panel closed OK does nothing, so the count stays at 1.
        _screen.PressOk();
        Assert.Equal(1, _created);
    }

    [Fact]
    public void Back_leaves_the_body_page_then_the_screen()
    {
        Load(CreateFixture.Pack());
        _screen.Preview(3, 0, 2, null);
        Tap(Piece("BodyPage", "back"));
        Assert.Equal(1, _screen.Page);
        Assert.Equal(0, _backs);
        Tap(Piece("ClassPage", "back"));
        Assert.Equal(1, _backs);
        Assert.Equal(3, _screen.Vocation);
    }

    [Fact]
    public void Cards_and_bodies_are_restyled_for_the_choice()
    {
        // Two cards for vocation 3: only the later one takes the choice's style.
        Load(CreateFixture.Pack(CreateFixture.Layout() + "card 3 500 500 50 50\n", CreateFixture.Table()));
        _screen.PickHero(3);
        var cards = Layer("ClassPage").Children.Where(c => c.Name == "Card3").Cast<RectNode>().ToList();
        Assert.Equal(2, cards.Count);
        // The earlier duplicate keeps its normal size, while the later card grows by 8 percent.
        Assert.Equal(Vector3.One, cards[0].LocalScale);
        Assert.Equal(1.08f, cards[1].LocalScale.X, 5);
        Assert.Equal(Vector4.One, cards[1].Get<RawImage>()!.Color);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.9f), Piece("ClassPage", "Card4").Get<RawImage>()!.Color);
        Assert.Equal("Zerada M", Words((RectNode)cards[1].FindChild("CardName")!));

        _screen.ShowPage(2);
        var big = Piece("BodyPage", "Big").Get<RawImage>()!;
        var small = Piece("BodyPage", "Small").Get<RawImage>()!;
        Assert.NotNull(big.Texture);
        Assert.Equal(new RectF(250 - 512, 384 - 110 - 460, 200, 460), ((RectNode)big.Node).RectInParent);
        _screen.PickBody(2);
        Assert.Equal(0.5f, big.Color.W);
        Assert.Equal(1f, small.Color.W);
        // Case matters in these names: "Big" and "Small" are the silhouettes, "big" and "small"
        // the buttons that choose them.
        var smallFace = Piece("BodyPage", "small").Get<Image>()!.Sprite!;
        var bigFace = Piece("BodyPage", "big").Get<Image>()!.Sprite!;
        Assert.Equal("dm/ui/create/smallselected", smallFace.Texture.Name);
        Assert.Equal("dm/ui/create/big", bigFace.Texture.Name);

        // Hovering shows the hover face; leaving shows the selected one again.
        var smallButton = Piece("BodyPage", "small");
        var px = smallButton.LocalToScreen(smallButton.Rect.Center);
        // The hover face takes precedence over the selected one while the pointer is on the
        // button.
        _stage.Pointer.Move(0, px);
        Step();
        Assert.Equal("dm/ui/create/smallover", smallButton.Get<Image>()!.Sprite!.Texture.Name);
        _stage.Pointer.Move(0, Vector2.Zero);
        Step();
        Assert.Equal("dm/ui/create/smallselected", smallButton.Get<Image>()!.Sprite!.Texture.Name);
    }

    [Fact]
    public void A_new_pack_rebuilds_the_stage_and_keeps_the_choice()
    {
        Load(CreateFixture.Pack());
        _screen.Preview(4, 2, 2, "Hero1");
        var oldStage = Stage;
        // Kept so that its hold count can be checked once the second pack has replaced it.
        var first = UiPack.Current!;

        Load(CreateFixture.Pack());
        Assert.NotSame(oldStage, Stage);
        Assert.True(oldStage.IsDestroyed);
        Assert.Single(_screen.Root.Children, c => c.Name == "Stage");
        Assert.Equal(2, _screen.Page);
        Assert.Equal("Hero1", _screen.Name.Value);
        // The name field is moved into the new body page, not built again, which is how the typed
        // name survives.
        Assert.Same(Layer("BodyPage"), _screen.Name.Node.Parent);
        Assert.True(_screen.Name.Node.ActiveSelf);
        Assert.Equal((4, 2, 2001), (_screen.Vocation, _screen.Body, (int)_screen.Mesh));
        Assert.Equal(1f, Piece("BodyPage", "Small").Get<RawImage>()!.Color.W);
        Assert.Equal("Zerada\nClass text 1", Words(Piece("ClassPage", "classinfo")));
        // The rebuild must give up its hold on the old pack's assets and take one on the new pack;
        // otherwise the old art would stay held.
        Assert.Equal(0, first.Assets.Holds);
        Assert.Equal(1, UiPack.Current!.Assets.Holds);

        // A pack without the layout drops the stage; the name field survives for the next one.
        Load(CreateFixture.Pack(null, null));
        Assert.False(_screen.Ready);
        Assert.False(_screen.Name.Node.IsDestroyed);
        Load(CreateFixture.Pack());
        Assert.Equal("Hero1", _screen.Name.Value);
        Assert.Equal(2, _screen.Page);
    }

    [Fact]
    public void Missing_table_and_pictures_leave_empty_texts_and_plain_pieces()
    {
        // Only the layout is required. The stage still gets built, and missing texts show as empty
        // and missing pictures as null.
        Load(CreateFixture.Pack(CreateFixture.Layout(), null, art: false));
        Assert.True(_screen.Ready);
        _screen.Preview(3, 1, 3, "Hero1");
        Assert.True(_screen.ConfirmShown);
        Assert.Equal(string.Empty, Words(Piece("Confirm", "confirmclass")));
        Assert.Null(Piece("ClassPage", "bg").Get<RawImage>()!.Texture);
        Assert.Null(Piece("BodyPage", "create").Get<Image>()!.Sprite);
    }

    [Fact]
    public void Preview_presets_choice_and_page()
    {
        // Without a stage the preview is ignored, so no vocation is set.
        _screen.Preview(3, 1, 3, "Hero1");
        Assert.Equal(0, _screen.Vocation);

        Load(CreateFixture.Pack());
        _screen.Preview(3, 0, 1, null);
        Assert.Equal((3, 0, 1, false), (_screen.Vocation, _screen.Body, _screen.Page, _screen.ConfirmShown));
        Assert.Equal(string.Empty, _screen.Name.Value);

        // Vocation 0 leaves the earlier choice of 3 in place, while body and page change as asked.
        _screen.Preview(0, 2, 2, string.Empty);
        Assert.Equal((3, 2, 2, false), (_screen.Vocation, _screen.Body, _screen.Page, _screen.ConfirmShown));

        // Page 3 with a refused name: the status shows why and the panel stays closed.
        _screen.Preview(6, 1, 3, "x");
        Assert.False(_screen.ConfirmShown);
        Assert.Equal(CharacterCreation.NameRules, _screen.Status);
        _screen.PressOk();
        Assert.Equal(0, _created);
    }
}
