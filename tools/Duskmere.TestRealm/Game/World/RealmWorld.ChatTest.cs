using System.Globalization;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// "/test chat": one line on each channel the chat log tells apart, sent to the sender only;
/// "/test chat N": N numbered talk lines (at most 250) for paging and the log's cap.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The speaker of the chat test lines.</summary>
    public const string ChatTestSpeaker = "Mirelle";

    /// <summary>The game master of the chat test.</summary>
    public const string ChatTestGm = "GM-Sol";

    /// <summary>The most numbered lines one "/test chat N" sends.</summary>
    public const int ChatTestMaxLines = 250;

    /// <summary>The words of the chat test's broadcast: player text that looks like a colour tag.</summary>
    public const string ChatTestBroadcast = "<color=#00ff00>cheap</color> draughts";

    /// <summary>The lines "/test chat" answers with a hero named <paramref name="hero"/>, in order.</summary>
    public static IReadOnlyList<(ChatType Type, string Speaker, string Hearer, string Words)> ChatTestLines(string hero) =>
    [
        (ChatType.Talk, ChatTestSpeaker, AllUsers, "Well met, traveller."),
        (ChatType.Whisper, ChatTestSpeaker, hero, "psst"),
        (ChatType.Team, ChatTestSpeaker, AllUsers, "Form up by the gate."),
        (ChatType.Guild, ChatTestSpeaker, AllUsers, "Duskwardens gather at dusk."),
        ((ChatType)2006, ChatTestSpeaker, AllUsers, "Emberhold holds the ford."),
        (ChatType.Friend, ChatTestSpeaker, AllUsers, "Back in town, friends."),
        (ChatType.World, ChatTestSpeaker, AllUsers, "Selling mire rat pelts."),
        (ChatType.GM, ChatTestGm, AllUsers, "The realm restarts at midnight."),
        (ChatType.Talk, SystemName, AllUsers, "The gates close at nightfall."),
        (ChatType.System, SystemName, AllUsers, "You feel rested."),
        (ChatType.Talk, ChatTestSpeaker, AllUsers, "Has anyone seen " + hero + "?"),
        (ChatType.Broadcast, ChatTestSpeaker, AllUsers, ChatTestBroadcast),
    ];

    private void ChatTest(RealmPlayer player, string[] parts)
    {
        lock (_gate)
        {
            var hero = player.Hero?.Name;
            if (hero == null)
            {
                return;
            }

            if (parts.Length == 1)
            {
                foreach (var (type, speaker, hearer, words) in ChatTestLines(hero))
                {
                    player.Send(RealmWire.Talk(type, speaker, hearer, words));
                }

                return;
            }

            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                player.Send(RealmWire.Talk(ChatType.System, SystemName, hero, TestUnknown));
                return;
            }

            for (var i = 1; i <= Math.Min(n, ChatTestMaxLines); i++)
            {
                player.Send(RealmWire.Talk(ChatType.Talk, ChatTestSpeaker, AllUsers, "Line " + i.ToString(CultureInfo.InvariantCulture)));
            }
        }
    }
}
