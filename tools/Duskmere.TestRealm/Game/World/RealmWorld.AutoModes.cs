using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The auto-hunt and auto-loot commands: "/autohunt status" and "/autoloot help" answer the
/// client's probe, "/autohunt" and "/autoloot" switch the hero's mode. Every answer is one System
/// line to the sender; none of the commands is repeated to the map.
/// </summary>
public sealed partial class RealmWorld
{
    public const string AutoHuntStatusAnswer = AutoHuntStatus;
    public const string AutoLootHelpAnswer = "Auto-loot picks up drops near you.";
    public const string AutoHuntOnAnswer = "Auto-hunt ON: hunting near you.";
    public const string AutoHuntStoppedAnswer = "Auto-hunt stopped.";
    public const string AutoLootOnAnswer = "Auto-loot on.";
    public const string AutoLootOffAnswer = "Auto-loot off.";

    private readonly HashSet<uint> _hunting = [];
    private readonly HashSet<uint> _looting = [];

    /// <summary>Answers an auto-mode command (called under the world's lock); false for other words.</summary>
    private bool AutoModeLine(RealmPlayer player, string words)
    {
        string answer;
        switch (words)
        {
            case "/autohunt status":
                answer = _hunting.Contains(player.HeroId) ? AutoHuntOnAnswer : AutoHuntStatusAnswer;
                break;
            case "/autoloot help":
                answer = AutoLootHelpAnswer;
                break;
            case "/autohunt":
                answer = _hunting.Add(player.HeroId) ? AutoHuntOnAnswer : AutoHuntStoppedAnswer;
                if (answer == AutoHuntStoppedAnswer)
                {
                    _hunting.Remove(player.HeroId);
                }

                break;
            case "/autoloot":
                answer = _looting.Add(player.HeroId) ? AutoLootOnAnswer : AutoLootOffAnswer;
                if (answer == AutoLootOffAnswer)
                {
                    _looting.Remove(player.HeroId);
                }

                break;
            default:
                return false;
        }

        player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero?.Name ?? AllUsers, answer));
        return true;
    }
}
