using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Chat routing: what the chat bar sends on which channel (refusals, whispers, broadcasts and
/// server commands), and the road of an incoming talk line through the windows that may take it
/// before the chat log shows it.
/// </summary>
internal sealed partial class ChatFeature
{
    /// <summary>The steps queued by a whisper tap, before the tap's own reply.</summary>
    private static readonly string[] WhisperTapHead = ["closedialog", "chattap"];

    /// <summary>The steps queued by a whisper tap, after the tap's own reply.</summary>
    private static readonly string[] WhisperTapTail = ["whisperstate", "whisperdetails", "observeclose", "whisperstate"];

    /// <summary>Sends one chat line as the chat bar would: the line is put into the chat input box and sent from there.</summary>
    public void SendChat(string line)
    {
        c.SocialWindows.Chat.Value = line ?? string.Empty;
        SendChat();
    }

    /// <summary>
    /// The chat bar's send action: reads the chat input box and sends it on the selected channel,
    /// as a whisper ("@name words") or as a server command ("/..."). A refused channel says why
    /// in the status line and keeps the typed text.
    /// </summary>
    public void SendChat()
    {
        var text = (c.SocialWindows.Chat.Value ?? string.Empty).Trim();
        var hero = c.Hero;
        if (text.Length == 0 || hero == null)
        {
            return;
        }

        if (WhisperShortcut(text, out var to, out var words))
        {
            c.Whisper(to, words);
            c.SocialWindows.Chat.Value = "@" + to + " ";
            return;
        }

        ChatType type;
        if (text.StartsWith('/'))
        {
            type = ChatType.Talk;
        }
        else
        {
            type = (ChatType)WorldController.Channels[_channel].Type;
            switch ((ushort)type)
            {
                case (ushort)ChatType.Talk:
                    if (c.Entry.Dead)
                    {
                        type = ChatType.Ghost;
                    }

                    break;
                case (ushort)ChatType.Whisper:
                    var name = (c.SocialWindows.ChatBar.Name.Value ?? string.Empty).Trim();
                    if (name.Length == 0)
                    {
                        c.SetStatus("Type the player's name in the name box to whisper.");
                        return;
                    }

                    c.Whisper(name, text);
                    c.SocialWindows.Chat.Value = string.Empty;
                    return;
                case (ushort)ChatType.Team:
                    if (!c.World.Social.InTeam)
                    {
                        c.SetStatus("You are not in a team.");
                        return;
                    }

                    break;
                case (ushort)ChatType.Guild:
                    if (c.World.HeroGuildId == 0)
                    {
                        c.SetStatus("You are not in a guild.");
                        return;
                    }

                    break;
                case WorldController.ClanChat:
                    if (c.SocialWindows.Clan.ClanId == 0)
                    {
                        c.SetStatus("You haven't joined a Clan and can't use the Clan Channel.");
                        return;
                    }

                    break;
                case WorldController.ServiceChat:
                    c.SetStatus("The Service channel isn't answered on this server; ask a GM in Talk or on the website.");
                    return;
                case (ushort)ChatType.Broadcast:
                    c.SocialWindows.Broadcast.Ask(text, () => c.SocialWindows.Chat.Value = string.Empty);
                    return;
            }
        }

        var speaker = hero.Name ?? string.Empty;
        c.Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, text, type, "ALLUSERS"));
        if (!text.StartsWith('/') && Echoed(type))
        {
            c.Hud.OnTalk(new TalkMessage { Type = type, Color = 0xFFFFFF, Speaker = speaker, Words = text });
        }

        c.SocialWindows.Chat.Value = string.Empty;
    }

    /// <summary>
    /// Offers one incoming talk line to the windows, in a fixed order; true when one of them
    /// consumed it (the chat log then does not show it). Steps 3 to 7 only look at the line.
    /// </summary>
    public bool TakeTalk(TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (TakenByModes(message) || TakenByHeroBuild(message))
        {
            return true;
        }

        ReadCounterKill(message);
        c.OfferFriend(message);
        c.TakeOfflineRefusal(message);
        HearWhisper(message);
        HearQuestLines(message);
        return TakenByPanels(message);
    }

    /// <summary>The "@name words" shortcut: a name of at least one character, then a space, then the words.</summary>
    internal static bool WhisperShortcut(string text, out string to, out string words)
    {
        to = words = string.Empty;
        if (!text.StartsWith('@'))
        {
            return false;
        }

        var space = text.IndexOf(' ', StringComparison.Ordinal);
        if (space < 2)
        {
            return false;
        }

        to = text[1..space];
        words = text[(space + 1)..].Trim();
        return true;
    }

    /// <summary>The channels the client shows at once in its own log; the others come back from the server.</summary>
    private static bool Echoed(ChatType type) => (ushort)type is 2000 or WorldController.ClanChat or 2009 or 2012 or 2021;

    /// <summary>Step 1: the auto-mode panel, then event travel.</summary>
    private bool TakenByModes(TalkMessage m) => c.Widgets.AutoModes.Take(m) || EventsTravel.Take(m);

    /// <summary>Step 2: the hero-build window.</summary>
    private bool TakenByHeroBuild(TalkMessage m) => c.Progression.HeroBuild.Take(m);

    /// <summary>Step 3: a counter-kill reading updates the status strip at once.</summary>
    private void ReadCounterKill(TalkMessage m)
    {
        var hero = c.Hero;
        if (hero != null && CounterKillState.Apply(hero, m))
        {
            c.Widgets.Strip.Hero = hero;
            c.Widgets.Strip.Tick();
        }
    }

    /// <summary>Step 6: a whisper from another player reaches the whisper window and the recent names.</summary>
    private void HearWhisper(TalkMessage m)
    {
        var from = m.Speaker;
        if (m.Type != ChatType.Whisper || string.IsNullOrEmpty(from) || string.Equals(from, c.Hero?.Name, StringComparison.Ordinal))
        {
            return;
        }

        var words = m.Words ?? string.Empty;
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST whisper from " + from + ": " + words);
        }

        var tapWindowHidden = !c.SocialWindows.Whisper.Visible;
        c.SocialWindows.Whisper.Received(from, words, m.SpeakerLook);
        c.SocialWindows.ChatBar.Whispered(from, m.SpeakerLook, true);
        if (WorldController.Trace && tapWindowHidden && WhisperTap(from) is { } reply)
        {
            foreach (var step in WhisperTapHead)
            {
                c.Verbs.QueueStep(step);
            }

            c.Verbs.QueueStep("whisperreply:" + reply);
            foreach (var step in WhisperTapTail)
            {
                c.Verbs.QueueStep(step);
            }
        }
    }

    /// <summary>
    /// The whisper tap's reply text, or null: only in an auto-test run, with DM_WHISPERTAP set
    /// and DM_WHISPERFROM naming exactly this whisperer, so no other player can start the steps.
    /// </summary>
    private static string? WhisperTap(string from)
    {
        if (Env.Get("DM_AUTOTEST") != "1" || Env.Get("DM_WHISPERTAP") is not { Length: > 0 } reply)
        {
            return null;
        }

        return string.Equals(Env.Get("DM_WHISPERFROM"), from, StringComparison.Ordinal) ? reply : null;
    }

    /// <summary>Step 7: the quest tracker and the purification window hear every line.</summary>
    private void HearQuestLines(TalkMessage m)
    {
        c.Progression.QuestHud.OnTalk(m);
        c.Items.Purify.Heard(m);
    }

    /// <summary>Step 8: the panels that capture the answers to commands they sent.</summary>
    private bool TakenByPanels(TalkMessage m) => c.Widgets.Info != null && (c.Items.Workshop.Take(m) || c.Widgets.Info.Take(m) || c.Progression.Arena.Take(m));

    /// <summary>Sends a server command as a talk line.</summary>
    public void SendCommand(string text)
    {
        var hero = c.Hero;
        if (hero == null)
        {
            return;
        }

        c.Send(GameClient.MsgTalk, w => TalkWriter.Write(w, hero.Name ?? string.Empty, text, ChatType.Talk, "ALLUSERS"));
    }
}
