/*
 * Checks how stored settings turn into behaviour: volumes, on/off flags, refused requests, hidden
 * chat lines and shadows. Each test opens a ShellScope, writes raw values into its store and reads
 * them back through SettingsPanel or CharacterModel. SettingsPanel follows the store at each read,
 * whereas CharacterModel holds its shadow switches until ReadStored is called. Two rules for
 * integers run side by side: an ordinary flag is on only at 1, while a chat channel is hidden only
 * at 0.
 */
using System.Globalization;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Tests.Shell.Settings;

/// <summary>
/// The settings live in static members, and xUnit doesn't run tests of one collection in parallel,
/// so they can't change the state under each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class SettingsAccessorTests
{
    private static readonly Func<string, bool> NoFriends = _ => false;

    private static TalkMessage Line(ChatType type, string? speaker) => new() { Type = type, Speaker = speaker, Words = "hello" };

    [Fact]
    public void A_fresh_store_gives_every_default()
    {
        using var scope = new ShellScope();
        // The shadow switches are static copies of the store, so they have to be loaded from this
        // empty one before their defaults can be checked.
        CharacterModel.ReadStored();

        Assert.Equal(0.8f, SettingsPanel.MusicVolume);
        Assert.Equal(0.8f, SettingsPanel.SoundVolume);
        Assert.Equal("80%", SettingsPanel.PercentCaption(SettingsPanel.MusicVolume));
        Assert.True(CharacterModel.ShadowsOn);
        Assert.False(CharacterModel.SimpleShadows);
        Assert.False(SettingsPanel.ShowNames);
        Assert.True(SettingsPanel.TapJumps);
        Assert.False(SettingsPanel.AutoLoot);
        Assert.True(SettingsPanel.Running);
        Assert.True(SettingsPanel.OthersEffects);
        // Runs through the panel's own lists, here and for the channels below, so an entry added
        // there is tested for its default too.
        foreach (var (kind, _) in SettingsPanel.Requests)
        {
            Assert.False(SettingsPanel.Refuses(kind), kind);
        }

        foreach (var (type, _) in SettingsPanel.Channels)
        {
            Assert.False(SettingsPanel.HidesTalk(Line(type, "Stranger"), "Hero", NoFriends), type.ToString());
        }

        Assert.Same(ServerDirectory.Public, ServerDirectory.Current);
        Assert.Equal(0, scope.Store.Flushes);
        Assert.False(scope.Store.Has(SettingsKeys.Run), "reading seeds nothing");
    }

    /// <summary>
    /// Run, TapJump and OthersFx are on when nothing is stored, yet a stored 2 or -1 turns them
    /// off: the default stands in for a missing value, not for an odd one.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.Run, 2, false)]
    [InlineData(SettingsKeys.Run, 1, true)]
    [InlineData(SettingsKeys.Run, 0, false)]
    [InlineData(SettingsKeys.TapJump, -1, false)]
    [InlineData(SettingsKeys.OthersFx, 2, false)]
    [InlineData(SettingsKeys.AutoLoot, 1, true)]
    [InlineData(SettingsKeys.ShowName, 2, false)]
    public void An_integer_flag_is_on_only_at_exactly_one(string key, int stored, bool on)
    {
        using var scope = new ShellScope();
        scope.Store.SetInt(key, stored);
        // A key without an arm of its own is read as ShowNames, so a new key in the rows above
        // needs a new arm here.
        var read = key switch
        {
            SettingsKeys.Run => SettingsPanel.Running,
            SettingsKeys.TapJump => SettingsPanel.TapJumps,
            SettingsKeys.OthersFx => SettingsPanel.OthersEffects,
            SettingsKeys.AutoLoot => SettingsPanel.AutoLoot,
            _ => SettingsPanel.ShowNames,
        };
        Assert.Equal(on, read);
    }

    /// <summary>
    /// The opposite of the flag rule: 2 and -1 leave the channel visible, and 0 alone hides it.
    /// 2000 is the number of ChatType.Talk.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Nearby_talk_is_hidden_only_at_zero(int stored, bool hidden)
    {
        using var scope = new ShellScope();
        scope.Store.SetInt("set.chat.2000", stored);
        Assert.Equal(hidden, SettingsPanel.HidesTalk(Line(ChatType.Talk, "Stranger"), "Hero", NoFriends));
    }

    [Fact]
    public void Each_channel_switch_hides_its_own_type_only()
    {
        foreach (var (type, _) in SettingsPanel.Channels)
        {
            // A new scope for each channel, so that the switch set in the previous round doesn't
            // hide a second type.
            using var scope = new ShellScope();
            scope.Store.SetInt("set.chat." + ((int)type).ToString(CultureInfo.InvariantCulture), 0);
            foreach (var (other, _) in SettingsPanel.Channels)
            {
                Assert.Equal(other == type, SettingsPanel.HidesTalk(Line(other, "Stranger"), "Hero", NoFriends));
            }
        }
    }

    [Fact]
    public void Friends_only_hides_whispers_from_strangers_and_shows_friends()
    {
        using var scope = new ShellScope();
        var social = new Social();
        social.Friends[7] = new Contact { Id = 7, Name = "Ally" };
        // Friends are keyed by id while a chat line carries only a name, so the lookup compares
        // names.
        bool IsFriend(string name) => social.Friends.Values.Any(c => c.Name == name);
        var whisper = Line(ChatType.Whisper, "Stranger");
        var fromFriend = Line(ChatType.Whisper, "Ally");

        Assert.False(SettingsPanel.HidesTalk(whisper, "Hero", IsFriend), "friends-only is off by default");
        scope.Store.SetInt("set.chat.friendsOnly", 1);
        Assert.True(SettingsPanel.HidesTalk(whisper, "Hero", IsFriend));
        Assert.False(SettingsPanel.HidesTalk(fromFriend, "Hero", IsFriend));
        Assert.True(SettingsPanel.HidesTalk(Line(ChatType.Whisper, null), "Hero", IsFriend), "a whisper without a speaker is from nobody's friend");
        Assert.False(SettingsPanel.HidesTalk(Line(ChatType.Talk, "Stranger"), "Hero", IsFriend), "friends-only touches whispers only");
        // Friends-only is an ordinary flag, so 2 counts as off and the stranger's whisper shows
        // again.
        scope.Store.SetInt("set.chat.friendsOnly", 2);
        Assert.False(SettingsPanel.HidesTalk(whisper, "Hero", IsFriend));
    }

    [Fact]
    public void The_heros_own_lines_are_never_hidden()
    {
        using var scope = new ShellScope();
        // 2001 is the whisper channel. With it off and friends-only on, a whisper has two reasons
        // to be hidden, and the speaker's name alone decides that it is shown.
        scope.Store.SetInt("set.chat.2001", 0);
        scope.Store.SetInt("set.chat.friendsOnly", 1);

        Assert.False(SettingsPanel.HidesTalk(Line(ChatType.Whisper, "Hero"), "Hero", NoFriends));
        Assert.True(SettingsPanel.HidesTalk(Line(ChatType.Whisper, "hero"), "Hero", NoFriends), "the comparison is exact");
        Assert.True(SettingsPanel.HidesTalk(Line(ChatType.Whisper, "Other"), "Hero", NoFriends));
        Assert.False(SettingsPanel.HidesTalk(Line(ChatType.Whisper, null), null, NoFriends), "two absent names are equal");
    }

    [Theory]
    [InlineData(ChatType.System)]
    [InlineData(ChatType.Broadcast)]
    [InlineData(ChatType.SynAnnounce)]
    [InlineData((ChatType)2006)]
    public void Unlisted_types_are_always_shown(ChatType type)
    {
        using var scope = new ShellScope();
        // Switches off all listed channels and, further down, the tested type's own key, to show
        // that a type missing from the list has no working switch.
        foreach (var (t, _) in SettingsPanel.Channels)
        {
            scope.Store.SetInt(SettingsKeys.Chat(t), 0);
        }

        scope.Store.SetInt("set.chat." + ((int)type).ToString(CultureInfo.InvariantCulture), 0);
        scope.Store.SetInt("set.chat.friendsOnly", 1);
        Assert.False(SettingsPanel.HidesTalk(Line(type, "Stranger"), "Hero", NoFriends));
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 up to 38, each to the even neighbour. The eighths are exact in
    /// binary, so these are true halves and not rounding noise.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.8f, "80%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Percent_caption_rounds_halves_to_even(float value, string caption) =>
        Assert.Equal(caption, SettingsPanel.PercentCaption(value));

    [Fact]
    public void Writers_save_at_once()
    {
        using var scope = new ShellScope();
        SettingsPanel.Running = false;
        // The fallback of -5 can't be mistaken for a saved 0, so this proves that the value was
        // really written.
        Assert.Equal(0, scope.Store.GetInt("set.run", -5));
        Assert.Equal(1, scope.Store.Flushes);
        Assert.False(SettingsPanel.Running);
        SettingsPanel.Running = true;
        Assert.Equal(1, scope.Store.GetInt("set.run", -5));
        Assert.Equal(2, scope.Store.Flushes);

        StoredSettings.Save(SettingsKeys.Music, 0.25f);
        StoredSettings.Save(SettingsKeys.ChatLogSize, 2);
        // Two flushes from Running and one from each Save: every write reaches the store at once
        // and is not gathered up.
        Assert.Equal(4, scope.Store.Flushes);
        Assert.Equal(0.25f, SettingsPanel.MusicVolume);
    }

    /// <summary>
    /// The value goes straight into the store, so the limit from 0 to 1 is applied on reading. NaN
    /// needs its own care, as an ordinary clamp would pass it through; here it becomes silence.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volumes_are_clamped_on_use(float stored, float used)
    {
        using var scope = new ShellScope();
        scope.Store.SetFloat("set.sound", stored);
        Assert.Equal(used, SettingsPanel.SoundVolume);
    }

    [Fact]
    public void Refusals_follow_the_flag_rule_per_kind()
    {
        using var scope = new ShellScope();
        scope.Store.SetInt("set.refuse.trade", 1);
        // 2 is not 1, so team requests are still let through, just like friend requests, for which
        // nothing is stored.
        scope.Store.SetInt("set.refuse.team", 2);
        Assert.True(SettingsPanel.Refuses("trade"));
        Assert.False(SettingsPanel.Refuses("team"));
        Assert.False(SettingsPanel.Refuses("friend"));
    }

    [Fact]
    public void Shadow_switches_start_from_the_store()
    {
        using var scope = new ShellScope();
        scope.Store.SetInt("set.shadow", 2);
        scope.Store.SetInt("set.shadowSimple", 1);
        CharacterModel.ReadStored();
        Assert.False(CharacterModel.ShadowsOn);
        Assert.True(CharacterModel.SimpleShadows);
        // Removing the keys and reading again puts the static switches back to their defaults;
        // otherwise the values set here would stay for later tests.
        scope.Store.Delete("set.shadow");
        scope.Store.Delete("set.shadowSimple");
        CharacterModel.ReadStored();
    }
}
