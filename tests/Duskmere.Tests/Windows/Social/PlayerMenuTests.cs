/*
 * Checks which choices the player menu offers, how the panel is sized to them and what a tap does.
 * The theory builds a menu for each Case, gives it the hero's relations and an Allows rule, opens
 * it on a player and compares Shown and the rectangles with the expected list. Social and Allows
 * are set before Open, since the choices are worked out for that opening. The two facts reuse one
 * menu for several openings, to show that nothing is carried over from the opening before.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Tests.Ui;
using Relations = Duskmere.Game.Social;

namespace Duskmere.Tests.Windows.Social;

public sealed class PlayerMenuTests : OwnContext
{
    private const uint Id = 2000001;

    /// <summary>
    /// The order matters: Shown is compared as a sequence, and a choice's place in it decides its
    /// row.
    /// </summary>
    private static readonly string[] All =
        ["observe", "whisper", "trade", "invite", "join", "friend", "mentor", "apprentice", "partner", "sendflowers", "enlightenplayer", "guildinvite", "guildjoin"];

    /// <summary>
    /// What a stranger is offered when no flower, enlightenment or guild rule holds.
    /// </summary>
    private static readonly string[] Base = ["observe", "whisper", "trade", "invite", "join", "friend", "mentor", "apprentice", "partner"];

    /// <summary>One opening: the hero, the tapped player, the hero's relations, the guild flags, and the choices expected.</summary>
    public sealed record Case(string Name, Hero Hero, Entity Player, Action<Relations>? Relations, bool CanInvite, bool CanJoin, string[] Expected, bool NoSocial = false)
    {
        /// <summary>
        /// Gives the case its readable name in the test runner's list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>What the controller knows of the hero for the flower and enlightenment rules.</summary>
    public sealed record Hero(int Level, bool Female);

    /// <summary>
    /// The level cases sit on the edges of the rule: 100 - 20 = 80 is low enough, 81 is not, and a
    /// hero at 89 is below the required 90 even against level 10. The guild flags are varied one at
    /// a time, so each is tied to its own choice.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new("everything", new Hero(100, false), Player(80, female: true), null, true, true, All, NoSocial: true),
        new("friend, partner and apprentice", new Hero(100, false), Player(80, female: true), s =>
        {
            // Each relation removes the offer to form it again. An apprentice removes both mentor
            // and apprentice, and the case with the hero's mentor below loses the same two.
            s.Friends[Id] = new Contact { Id = Id, Name = "Mirelle", Online = true };
            s.Partners[Id] = new TradePartnerContact { Id = Id, Name = "Mirelle" };
            s.Apprentices[Id] = new MentorContact { Id = Id, Name = "Mirelle" };
        }, true, true, ["observe", "whisper", "trade", "invite", "join", "sendflowers", "enlightenplayer", "guildinvite", "guildjoin"]),
        new("the hero's mentor", new Hero(40, false), Player(120, female: false), s => s.Mentor = new MentorContact { Id = Id, Name = "Mirelle" }, false, false,
            ["observe", "whisper", "trade", "invite", "join", "friend", "partner"]),
        new("a heroine never sends flowers", new Hero(40, true), Player(40, female: false), null, false, false, Base),
        new("a man to a man sends none", new Hero(40, false), Player(40, female: false), null, false, false, Base),
        new("a man to a woman sends flowers", new Hero(40, false), Player(40, female: true), null, false, false, [.. Base, "sendflowers"]),
        new("level 100 enlightens level 80", new Hero(100, true), Player(80, female: false), null, false, false, [.. Base, "enlightenplayer"]),
        new("level 100 does not enlighten level 81", new Hero(100, true), Player(81, female: false), null, false, false, Base),
        new("level 89 enlightens nobody", new Hero(89, true), Player(10, female: false), null, false, false, Base),
        new("a guild officer invites a guildless player", new Hero(40, true), Player(40, female: false), null, true, false, [.. Base, "guildinvite"]),
        new("a guildless hero asks to join", new Hero(40, true), Player(40, female: false), null, false, true, [.. Base, "guildjoin"]),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shows_the_choices_whose_rules_hold_and_sizes_the_panel_to_them(Case c)
    {
        using var rig = new UiRig();
        var menu = new PlayerMenu(UiKit.Stretch("Hud", rig.Canvas), (_, _) => { });
        // The case marked NoSocial leaves Social unset, which differs from an empty set of
        // relations; the menu must still offer all choices then.
        if (!c.NoSocial)
        {
            var social = new Relations();
            c.Relations?.Invoke(social);
            menu.Social = social;
        }

        menu.Allows = (key, id) => Allows(c.Hero, c.Player, key, id);
        menu.Open(c.Player, c.CanInvite, c.CanJoin);

        Assert.True(menu.Visible);
        Assert.Equal(c.Expected, menu.Shown);
        // The height is 90 at the top, 72 for each choice and 30 at the bottom: nine choices give
        // 90 + 648 + 30 = 768.
        Assert.Equal(new Vector2(600, 90 + (72 * c.Expected.Length) + 30), menu.Root.Size);
        for (var n = 0; n < c.Expected.Length; n++)
        {
            var at = UiRig.RectIn((RectNode)menu.Root.FindChild(c.Expected[n])!, menu.Root);
            // Positions count from the bottom, and 152 is the top 90 plus the row's own height of
            // 62. With nine choices the first row starts at 768 - 152 = 616, and each next one is
            // 72 lower, leaving a gap of 10.
            Assert.Equal(UiKitTests.Round(new RectF(24, menu.Root.Size.Y - 152 - (72 * n), 552, 62)), UiKitTests.Round(at));
        }
    }

    [Fact]
    public void All_thirteen_make_600_by_1056_and_a_shorter_opening_hides_the_rest()
    {
        using var rig = new UiRig();
        var menu = new PlayerMenu(UiKit.Stretch("Hud", rig.Canvas), (_, _) => { }) { Allows = (_, _) => true };
        Assert.False(menu.Visible);
        menu.Open(Player(80, true), true, true);
        Assert.Equal(new Vector2(600, 1056), menu.Root.Size);

        // Without Allows the two choices it rules stay hidden.
        menu.Allows = null;
        menu.Open(Player(80, true), false, false);
        Assert.Equal(Base, menu.Shown);
        Assert.Equal(new Vector2(600, 768), menu.Root.Size);
        // The row from the earlier opening still exists as a child; it is switched off rather than
        // removed.
        Assert.False(menu.Root.FindChild("guildjoin")!.ActiveSelf);
    }

    [Fact]
    public void A_choice_hides_the_menu_then_acts_on_the_player_and_X_only_hides()
    {
        using var rig = new UiRig();
        var acts = new List<(string Key, uint Id, bool MenuShown)>();
        // Declared before it is assigned, because the callback passed to the constructor reads the
        // menu itself.
        PlayerMenu? menu = null;
        // Visible is recorded at the moment of the call, so a false in the list proves the menu
        // was hidden before the action ran.
        menu = new PlayerMenu(UiKit.Stretch("Hud", rig.Canvas), (key, id) => acts.Add((key, id, menu!.Visible)));
        var player = Player(80, true);
        player.Name = "<b>Mirelle";
        menu.Open(player, false, false);

        var title = menu.Root.FindChild("Title")!.FindComponent<Text>()!;
        Assert.Equal("<b>Mirelle", title.Value);
        Assert.False(title.RichText);

        rig.Tap((RectNode)menu.Root.FindChild("trade")!.FindChild("Button")!);
        Assert.Equal([("trade", Id, false)], acts);
        Assert.False(menu.Visible);

        menu.Open(player, false, false);
        rig.Tap((RectNode)menu.Root.FindChild("XRim")!.FindChild("Face")!);
        Assert.False(menu.Visible);
        // Still the one act from the trade tap, so closing with X called nothing.
        Assert.Single(acts);
    }

    /// <summary>
    /// The two Lookface values fit the test in Allows: 30002 leaves 2, which counts as female, and
    /// 30003 leaves 3, which does not.
    /// </summary>
    private static Entity Player(int level, bool female) => new()
    {
        Id = Id,
        Kind = EntityKind.Player,
        Name = "Mirelle",
        Level = (ushort)level,
        Lookface = female ? 30002u : 30003u,
    };

    // The controller's rules: flowers go from a man to a woman; enlightenment from level 90 to a
    // player at least 20 levels lower.
    private static bool Allows(Hero hero, Entity player, string key, uint id)
    {
        // Also checks that the menu asks about the player it was opened on.
        Assert.Equal(player.Id, id);
        var playerFemale = player.Lookface % 10000 % 1000 is 1 or 2;
        // Other keys get false, yet the Base choices still appear, so the menu does not depend on
        // this answer for them.
        return key switch
        {
            "sendflowers" => !hero.Female && playerFemale,
            "enlightenplayer" => player.Kind == EntityKind.Player && hero.Level >= 90 && player.Level <= hero.Level - 20,
            _ => false,
        };
    }
}
