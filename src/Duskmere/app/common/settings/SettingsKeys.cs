using System.Globalization;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Every key of the stored settings with its default. Readers pass the default at the read; nothing
/// is seeded. Integer flags are on only when the stored value is exactly 1 (see
/// <see cref="StoredSettings.Flag"/>); talk channels are hidden only when their value is 0.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Music volume, 0 to 1 (clamped on use).</summary>
    public const string Music = "set.music";
    public const float MusicDefault = 0.8f;

    /// <summary>Sound-effect volume, 0 to 1 (clamped on use).</summary>
    public const string Sound = "set.sound";
    public const float SoundDefault = 0.8f;

    /// <summary>Character shadows shown.</summary>
    public const string Shadow = "set.shadow";
    public const int ShadowDefault = 1;

    /// <summary>Simple (1) rather than full (0) character shadows.</summary>
    public const string ShadowSimple = "set.shadowSimple";
    public const int ShadowSimpleDefault = 0;

    /// <summary>Monster names and health always shown.</summary>
    public const string ShowName = "set.showName";
    public const int ShowNameDefault = 0;

    /// <summary>A tap on the ground jumps (1) or only walks (0).</summary>
    public const string TapJump = "set.tapJump";
    public const int TapJumpDefault = 1;

    /// <summary>Nearby drops are picked up automatically.</summary>
    public const string AutoLoot = "set.autoLoot";
    public const int AutoLootDefault = 0;

    /// <summary>The hero runs (1) or walks (0).</summary>
    public const string Run = "set.run";
    public const int RunDefault = 1;

    /// <summary>Skill effects on other players are shown.</summary>
    public const string OthersFx = "set.fx.others";
    public const int OthersFxDefault = 1;

    /// <summary>Prefix of the talk-channel keys: "set.chat." + the decimal talk type.</summary>
    public const string ChatPrefix = "set.chat.";
    public const int ChatDefault = 1;

    /// <summary>Whispers are shown only from friends.</summary>
    public const string FriendsOnly = "set.chat.friendsOnly";
    public const int FriendsOnlyDefault = 0;

    /// <summary>Prefix of the refusal keys: "set.refuse." + trade, team, friend or guild.</summary>
    public const string RefusePrefix = "set.refuse.";
    public const int RefuseDefault = 0;

    /// <summary>Id of the chosen realm; exactly "dev" selects the development realm. Not flushed.</summary>
    public const string Realm = "server5165.realm";
    public const string RealmDefault = "public";

    /// <summary>Prefix of the last account name used on a realm: "account5165." + realm id. Not flushed.</summary>
    public const string AccountPrefix = "account5165.";
    public const string AccountDefault = "";

    /// <summary>The HUD chat log is hidden.</summary>
    public const string ChatLogHidden = "chatLogHidden";
    public const int ChatLogHiddenDefault = 0;

    /// <summary>Index of the chat log's size step (0, 1, 2; clamped on read).</summary>
    public const string ChatLogSize = "chatLogSize";
    public const int ChatLogSizeDefault = 0;

    /// <summary>Prefix of the quick-item boxes: "itembar." + 0 to 3; the item type, 0 for empty.</summary>
    public const string ItemBarPrefix = "itembar.";
    public const int ItemBarBoxes = 4;
    public const int ItemBarDefault = 0;

    /// <summary>Index of the last chosen emote (clamped to the emote list).</summary>
    public const string Emote = "emote";
    public const int EmoteDefault = 0;

    /// <summary>Prefix of the quest ids followed per hero: "dm.trace." + hero name; absent by default.</summary>
    public const string QuestTracePrefix = "dm.trace.";

    /// <summary>Decimal 64-bit id of the app-update download.</summary>
    public const string UpdateDownloadId = "dm.update.downloadId";
    public const string UpdateDownloadIdDefault = "";

    /// <summary>Build number of that download; a stored id is trusted only for this build.</summary>
    public const string UpdateDownloadBuild = "dm.update.downloadBuild";
    public const int UpdateDownloadBuildDefault = 0;

    /// <summary>The notification permission has been asked for once.</summary>
    public const string NotifyAsked = "dm.background.notifyAsked";
    public const int NotifyAskedDefault = 0;

    /// <summary>The exemption from battery optimisation has been asked for once.</summary>
    public const string BatteryAsked = "dm.background.batteryAsked";
    public const int BatteryAskedDefault = 0;

    public static string Chat(ChatType type) => ChatPrefix + ((int)type).ToString(CultureInfo.InvariantCulture);

    public static string Refuse(string kind) => RefusePrefix + kind;

    public static string Account(string realmId) => AccountPrefix + realmId;

    public static string ItemBar(int box) => ItemBarPrefix + box.ToString(CultureInfo.InvariantCulture);

    public static string QuestTrace(string hero) => QuestTracePrefix + hero;
}
