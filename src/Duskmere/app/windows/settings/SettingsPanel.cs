using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The in-game settings window and the static accessors of stored settings that the application,
/// the world controller, the world view and the windows read. The accessors work before and
/// without the window.
/// </summary>
public sealed partial class SettingsPanel
{
    public const string MusicKey = SettingsKeys.Music;
    public const string SoundKey = SettingsKeys.Sound;
    public const string ShowNameKey = SettingsKeys.ShowName;
    public const string ShadowKey = SettingsKeys.Shadow;
    public const string ShadowSimpleKey = SettingsKeys.ShadowSimple;
    public const string TapJumpKey = SettingsKeys.TapJump;
    public const string AutoLootKey = SettingsKeys.AutoLoot;
    public const string RunKey = SettingsKeys.Run;
    public const string FriendsOnlyKey = SettingsKeys.FriendsOnly;
    public const string OthersFxKey = SettingsKeys.OthersFx;

    /// <summary>The talk channels of the chat page, in page order.</summary>
    public static readonly IReadOnlyList<(ChatType Type, string Title)> Channels =
    [
        (ChatType.Talk, "Nearby talk"),
        (ChatType.World, "World"),
        (ChatType.Guild, "Guild"),
        (ChatType.Team, "Team"),
        (ChatType.Friend, "Friends"),
        (ChatType.Whisper, "Whispers"),
        (ChatType.CryOut, "Booth cries"),
        (ChatType.Ghost, "Ghost talk"),
    ];

    /// <summary>The kinds of request the chat page can refuse, in page order.</summary>
    public static readonly IReadOnlyList<(string Kind, string Title)> Requests =
    [
        ("trade", "Refuse trade requests"),
        ("team", "Refuse team invitations"),
        ("friend", "Refuse friend requests"),
        ("guild", "Refuse guild invitations"),
    ];

    /// <summary>Monster names and health always shown.</summary>
    public static bool ShowNames => StoredSettings.Flag(ShowNameKey, SettingsKeys.ShowNameDefault);

    /// <summary>A tap on the ground jumps rather than only walks.</summary>
    public static bool TapJumps => StoredSettings.Flag(TapJumpKey, SettingsKeys.TapJumpDefault);

    /// <summary>Nearby drops are picked up automatically.</summary>
    public static bool AutoLoot => StoredSettings.Flag(AutoLootKey, SettingsKeys.AutoLootDefault);

    /// <summary>The hero runs (true) or walks; writing stores 1 or 0 and flushes.</summary>
    public static bool Running
    {
        get => StoredSettings.Flag(RunKey, SettingsKeys.RunDefault);
        set => StoredSettings.SaveFlag(RunKey, value);
    }

    /// <summary>Skill effects on other players are shown.</summary>
    public static bool OthersEffects => StoredSettings.Flag(OthersFxKey, SettingsKeys.OthersFxDefault);

    /// <summary>The stored music volume, clamped to 0..1.</summary>
    public static float MusicVolume => StoredSettings.Volume(MusicKey, SettingsKeys.MusicDefault);

    /// <summary>The stored sound-effect volume, clamped to 0..1.</summary>
    public static float SoundVolume => StoredSettings.Volume(SoundKey, SettingsKeys.SoundDefault);

    /// <summary>Incoming requests of the kind (trade, team, friend, guild) are refused without a prompt.</summary>
    public static bool Refuses(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return StoredSettings.Flag(SettingsKeys.Refuse(kind), SettingsKeys.RefuseDefault);
    }

    /// <summary>
    /// Whether the talk line is left out of the chat log. The hero's own lines are always shown
    /// (exact comparison; two absent names count as equal); a line of a listed channel is hidden
    /// when that channel's stored value is 0; with friends-only on, a whisper is hidden unless
    /// <paramref name="isFriend"/> holds for its speaker. Other talk types are never hidden.
    /// </summary>
    public static bool HidesTalk(TalkMessage m, string? hero, Func<string, bool> isFriend)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(isFriend);
        if (string.Equals(m.Speaker, hero, StringComparison.Ordinal))
        {
            return false;
        }

        var store = Settings.Current;
        foreach (var (type, _) in Channels)
        {
            if (type == m.Type && store.GetInt(SettingsKeys.Chat(type), SettingsKeys.ChatDefault) == 0)
            {
                return true;
            }
        }

        return m.Type == ChatType.Whisper
            && StoredSettings.Flag(FriendsOnlyKey, SettingsKeys.FriendsOnlyDefault)
            && !isFriend(m.Speaker ?? "");
    }

    /// <summary>A volume as the sliders' caption: value x 100 to the nearest whole number, halves to even, then "%".</summary>
    public static string PercentCaption(float value) =>
        Math.Round((double)value * 100, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
}
