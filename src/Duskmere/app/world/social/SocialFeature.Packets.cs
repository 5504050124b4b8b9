/*
 * Applies the server's team, associate, trade, mentor and offline frames to the hero's social
 * state in World.Social and reports them as status lines or questions. The handlers wired up in
 * Register receive a parsed packet or raw bytes; a question hands c.Ask a callback, so the reply
 * goes out only when the player agrees. Code that changes the lists or switches raises Version
 * after the change. TickAutoInvite works from time instead of a packet and relies on the switch
 * that OnTeamLeader sets. Going offline takes two replies in order: the offer with its minutes,
 * then the confirmation that leaves the game.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Team, friend and enemy, trade, trade-partner and mentor packets, offline messages and the
/// offline-training answer: the hero's social lists follow the server, and the server's requests
/// become questions. Player names in texts are the names in view (<see cref="NameOf"/>).
/// </summary>
internal sealed partial class SocialFeature
{
    /// <summary>A team frame 1023.</summary>
    public void OnTeam(TeamPacket t)
    {
        // The frame type decides both what changes and who is meant: for Leave and Kick the id
        // names the one who goes, for the requests it names the one who asks.
        ArgumentNullException.ThrowIfNull(t);
        var s = World.Social;
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST team {t.Type} uid {t.Uid} members {s.Team.Count}"));
        }

        var name = c.NameOf(t.Uid);
        // The callbacks below run later, when the player answers, so they capture the id as a
        // plain local.
        var uid = t.Uid;
        switch (t.Type)
        {
            case TeamPacket.Create:
                // The old team is cleared before the new flags are set, so a team left over from
                // earlier neither keeps its members nor undoes the flags.
                s.LeaveTeam();
                s.InTeam = true;
                s.Leader = true;
                s.Version++;
                // The hero goes in as the first member, the place from which OnTeamLeader takes
                // the captain's name. Without a hero the team still exists but gets no entry here.
                if (c.Hero is { } hero)
                {
                    s.SetMember(new TeamMember { Id = World.HeroId, Name = hero.Name ?? string.Empty, Mesh = hero.Lookface, Life = hero.Life, MaxLife = hero.MaxLife });
                }

                c.SetStatus("Team created.");
                break;
            case TeamPacket.RequestJoin:
                // Agreeing sends AcceptJoin with the asker's id; the null means that a refusal
                // sends nothing back.
                c.Ask(name + " asks to join your team.", () => c.TeamRequest(TeamPacket.AcceptJoin, uid), null, false);
                break;
            case TeamPacket.RequestInvite:
                // The order matters: auto-join wins over the refusal in the settings, but only
                // while the hero has no team. A hero who already has one falls through to the
                // settings and, if they allow it, to the question.
                if (s.AutoJoin && !s.InTeam)
                {
                    c.TeamRequest(TeamPacket.AcceptInvite, uid);
                    c.SetStatus("Joining " + name + "'s team.");
                }
                else if (SettingsPanel.Refuses("team"))
                {
                    c.SetStatus("Refused a team invitation from " + name + " (Settings).");
                }
                else
                {
                    c.Ask(name + " invites you to join their team.", () => c.TeamRequest(TeamPacket.AcceptInvite, uid), null, false);
                }

                break;
            case TeamPacket.Leave:
            case TeamPacket.Kick:
                // Another player's departure removes just that member; only the hero's own id
                // clears the whole team.
                if (uid != World.HeroId)
                {
                    s.RemoveMember(uid);
                    break;
                }

                s.LeaveTeam();
                s.Version++;
                c.SetStatus("You left the team.");
                break;
            case TeamPacket.Dismiss:
                s.LeaveTeam();
                s.Version++;
                c.SetStatus("The team was dismissed.");
                break;
            // Each pair of frame types carries its value in the type itself, so the flag is a
            // comparison. The polarity differs: JoinForbidden is true for the forbidding type,
            // while MoneyShared and ItemsShared are true for the allowing one.
            case TeamPacket.ForbidNewMembers:
            case TeamPacket.AllowNewMembers:
                s.JoinForbidden = t.Type == TeamPacket.ForbidNewMembers;
                s.Version++;
                c.SetStatus(s.JoinForbidden ? "The team takes no new members." : "The team takes new members.");
                break;
            case TeamPacket.ForbidMoney:
            case TeamPacket.AllowMoney:
                s.MoneyShared = t.Type == TeamPacket.AllowMoney;
                s.Version++;
                c.SetStatus(s.MoneyShared ? "Team members may pick up silver." : "Team members may not pick up silver.");
                break;
            case TeamPacket.ForbidItems:
            case TeamPacket.AllowItems:
                s.ItemsShared = t.Type == TeamPacket.AllowItems;
                s.Version++;
                c.SetStatus(s.ItemsShared ? "Team members may pick up items." : "Team members may not pick up items.");
                break;
        }
    }

    /// <summary>A team member frame 1026: a member joins, changes or leaves the list.</summary>
    public void OnTeamMember(TeamMemberPacket m)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST teammember {m.Id} {m.Name}{(m.Removed ? " removed" : " added")} look {m.Mesh}"));
        }

        // A removal needs only the id, so it returns before a member is built from the remaining
        // fields.
        if (m.Removed)
        {
            World.Social.RemoveMember(m.Id);
            return;
        }

        // Joining and changing take the same path: a complete new member is handed over each time,
        // with no merging of old values here.
        World.Social.SetMember(new TeamMember { Id = m.Id, Name = m.Name, Mesh = m.Mesh, Life = m.Life, MaxLife = m.MaxLife });
    }

    /// <summary>The team leader frame 2045: the automatic invitation's switch and the captain's reports.</summary>
    public void OnTeamLeader(byte[] f)
    {
        ArgumentNullException.ThrowIfNull(f);
        // Unreadable frames and CaptainInfo leave before Version is raised, so they change
        // nothing.
        if (!TeamLeaderPacket.Parse(f, out var kind, out var on) || kind == TeamLeaderPacket.CaptainInfo)
        {
            return;
        }

        var s = World.Social;
        // Only the result of the hero's own request moves the switch that TickAutoInvite reads; a
        // report about the captain leaves it alone and ends as a status line.
        if (kind == TeamLeaderPacket.AutoInviteResult)
        {
            s.AutoInvite = on;
        }

        s.Version++;
        var word = on ? "activated" : "cancelled";
        if (kind == TeamLeaderPacket.AutoInviteResult)
        {
            c.SetStatus("The Auto-Invite has been " + word + ".");
            return;
        }

        // With no member listed the captain is named "The captain", after "Captain" as for a name.
        var captain = s.Team.Count > 0 ? s.Team[0].Name : "The captain";
        c.SetStatus("Captain " + captain + " has " + word + " the Auto-Invite.");
    }

    /// <summary>
    /// The leader's automatic invitation, each tick: every 3 s, while the hero leads a team of at
    /// most four with the invitation on, the first living player in view who is no member and was
    /// not invited automatically in the last minute is invited.
    /// </summary>
    internal void TickAutoInvite()
    {
        var s = World.Social;
        var now = c.Now;
        // Four listed members still pass and five stop the pass. The time check keeps the entity
        // scan below from running on every tick.
        if (!s.AutoInvite || !s.InTeam || !s.Leader || s.Team.Count > 4 || now < _autoInviteAt)
        {
            return;
        }

        // The next pass is set before the search, so a pass that finds nobody waits as well: a
        // pass at 100 s makes the next one possible at 103 s.
        _autoInviteAt = now + AutoInvitePass;
        foreach (var e in World.Entities.Values)
        {
            // A player invited at 100 s is passed over until 160 s, when the difference of 60 is
            // no longer below the limit.
            if (e.Kind != EntityKind.Player || e.Dead || s.Team.Exists(m => m.Id == e.Id)
                || (_autoInvited.TryGetValue(e.Id, out var at) && now - at < AutoInviteAgain))
            {
                continue;
            }

            // The time is noted when the invitation is sent, whatever the answer, so a player who
            // ignores it does not block the others in view on the next pass.
            _autoInvited[e.Id] = now;
            c.TeamRequest(TeamPacket.RequestInvite, e.Id);
            // One invitation per pass; the remaining candidates wait for later passes.
            return;
        }
    }

    /// <summary>A friend or enemy frame 1019.</summary>
    public void OnAssociate(AssociatePacket a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var s = World.Social;
        var id = a.Id;
        switch (a.Action)
        {
            // A request adds nothing to the friend list. Agreeing sends the same action back with
            // the asker's id, and the entry comes only with a later friend frame.
            case AssociatePacket.RequestFriend:
                var name = c.NameOf(id);
                if (SettingsPanel.Refuses("friend"))
                {
                    c.SetStatus("Refused a friend request from " + name + " (Settings).");
                }
                else
                {
                    c.Ask(name + " wants to be your friend.", () => c.Send(Msg.Associate, w => AssociatePacket.Write(w, id, AssociatePacket.RequestFriend)), null, false);
                }

                break;
            case AssociatePacket.NewFriend:
            case AssociatePacket.SetOnlineFriend:
            case AssociatePacket.SetOfflineFriend:
            case AssociatePacket.AddFriend:
                // The limit holds only for ids not yet listed, so a friend already in a full list
                // still gets name and online updates.
                if (!s.Friends.ContainsKey(id) && ServerLimits.Full(s.Friends.Count, ref s.FriendsWarned, "Friends"))
                {
                    break;
                }

                // The two status actions fix the value themselves; NewFriend and AddFriend take it
                // from the packet. SetOfflineFriend therefore gives false even if the packet's
                // flag is set.
                var online = a.Action == AssociatePacket.SetOfflineFriend ? false : a.Action == AssociatePacket.SetOnlineFriend || a.Online;
                // The contact is replaced as a whole, so ContactName has to carry the listed name
                // over when the packet brings none.
                s.Friends[id] = new Contact { Id = id, Name = ContactName(a, s.Friends), Online = online };
                break;
            case AssociatePacket.RemoveFriend:
                s.Friends.Remove(id);
                break;
            case AssociatePacket.SetOnlineEnemy:
            case AssociatePacket.SetOfflineEnemy:
            case AssociatePacket.AddEnemy:
                if (!s.Enemies.ContainsKey(id) && ServerLimits.Full(s.Enemies.Count, ref s.EnemiesWarned, "Enemies"))
                {
                    break;
                }

                // For enemies the packet's flag counts only with AddEnemy; SetOnlineEnemy gives
                // true and SetOfflineEnemy gives false regardless of it.
                var on = a.Action == AssociatePacket.SetOnlineEnemy || (a.Action == AssociatePacket.AddEnemy && a.Online);
                s.Enemies[id] = new Contact { Id = id, Name = ContactName(a, s.Enemies), Online = on };
                break;
            case AssociatePacket.RemoveEnemy:
                s.Enemies.Remove(id);
                break;
        }

        s.Version++;
    }

    /// <summary>The packet's name; without one the name already listed, else the name in view.</summary>
    private string ContactName(AssociatePacket a, SortedDictionary<uint, Contact> known) =>
        !string.IsNullOrEmpty(a.Name) ? a.Name
        : known.TryGetValue(a.Id, out var contact) && !string.IsNullOrEmpty(contact.Name) ? contact.Name
        : c.NameOf(a.Id);

    /// <summary>A trade frame 1056, read by the trade window; a frame under 12 bytes is an error.</summary>
    public void OnTrade(byte[] f)
    {
        ArgumentNullException.ThrowIfNull(f);
        var r = new FrameReader(f);
        // The length is checked before the reads at offsets 4 and 8, so those never run past the
        // end of the frame.
        r.Need(TradeScreen.MinFrame);
        var value = r.U32(4);
        // The same number is passed on twice, raw and looked up as a player id, so the trade
        // window has both readings along with the action byte.
        c.Items.Trade.OnPacket(value, r.U8(8), c.NameOf(value));
    }

    /// <summary>Trade partners 2046, item locks 2048 and the mentor frames 2065 to 2067; false only for a frame under 5 bytes.</summary>
    public bool OnSocialPacket(ushort type, byte[]? f)
    {
        // Five bytes are the least that lets the mentor branch read its action at offset 4; the
        // other branches check or parse further on their own.
        if (f == null || f.Length < 5)
        {
            return false;
        }

        var s = World.Social;
        var r = new FrameReader(f);
        switch (type)
        {
            case SocialPackets.TradePartner:
                // The name fills bytes 16 to 31, so a partner frame needs 32 bytes. A shorter one
                // is dropped but still reported as handled.
                if (f.Length < 32)
                {
                    return true;
                }

                switch (f[8])
                {
                    case 1:
                        c.SetStatus("Trade partner request declined.");
                        break;
                    case 0:
                        var from = r.U32(4);
                        // The name field has a fixed width and is padded with zero bytes, which
                        // must go before the name is put into a text.
                        var name = FrameReader.Ascii(f.AsSpan(16, 16)).TrimEnd('\0');

                        // Asked of the player always; a refusal, spoken or by time-out, is answered.
                        c.Ask(name + " requests a trade partnership. Approved partners may trade locked items.", () => c.Verbs.SendPartner(from, 0), () => c.Verbs.SendPartner(from, 1), true);
                        break;
                    default:
                        SocialPackets.ApplyPartner(s, f);
                        break;
                }

                break;
            case SocialPackets.MentorAction:
                var action = f[4];
                // The other player's id lies at 8 and the names start at 20. Actions 8 and 9 in a
                // shorter frame fail this test and do nothing.
                if (action is 8 or 9 && f.Length >= 20)
                {
                    var other = r.U32(8);
                    var names = SocialPackets.Names(f, 20);
                    var who = names.Length > 0 ? names[0] : "Another player";
                    // Agreeing echoes the action received, so an offer is accepted with 9 and an
                    // application with 8.
                    c.Ask(who + (action == 9 ? " offers to mentor you." : " asks to become your apprentice."), () => c.Verbs.SendMentor(action, other), null, false);
                }
                else if (action == 7)
                {
                    c.Verbs.RefreshMentorship();
                }

                break;
            case SocialPackets.MentorInfo:
                SocialPackets.ApplyMentor(s, f);
                break;
            case SocialPackets.MentorPrize:
                SocialPackets.ApplyPrize(s, f);
                break;
        }

        // A type without a case above, or a mentor action not listed, also counts as handled.
        return true;
    }

    /// <summary>The server's answer 2170 to a whisper to a player who is offline.</summary>
    public void OnLeaveWord(byte[] f)
    {
        ArgumentNullException.ThrowIfNull(f);
        var hero = c.Hero;
        if (f.Length <= 7 || hero == null)
        {
            return;
        }

        var answer = new FrameReader(f).U16(4);
        var strings = new List<string>();
        StringsPacket.ReadStrings(f, 8, strings);
        var last = _lastWhisper;
        // If the frame names nobody, the receiver of the hero's last whisper stands in, and with
        // no whisper either the name is empty.
        var name = strings.Count > 0 ? strings[0].TrimEnd('\0') : last?.To ?? string.Empty;
        switch (answer)
        {
            case 1:
            case 5:
                c.SetStatus(name + " is offline. Your offline message will be delivered when they log in.");
                break;
            // Here the whisper is sent again as an offline message. That needs the hero's level,
            // words that are not empty, and a last whisper to this same name ignoring case;
            // otherwise words meant for one player could be left for another.
            case 3:
                if (hero.Level < WorldController.LeaveWordLevel)
                {
                    c.SetStatus(name + " is offline. You can leave offline messages from level 70.");
                }
                else if (last is { } whisper && !string.IsNullOrEmpty(whisper.Words) && string.Equals(whisper.To, name, StringComparison.OrdinalIgnoreCase))
                {
                    var speaker = hero.Name ?? string.Empty;
                    c.Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, whisper.Words, (ChatType)WorldController.LeaveWordChat, name));
                }

                break;
            case 4:
                // Agreeing sends the code 4 back with the name only; the words are not part of
                // this message.
                c.Ask("You have already left a message for " + name + ". Do you want to replace it?", () => c.Send(WorldController.MsgLeaveWord, w => w.U16(4).U16(0).U8(1).Counted(name).Zeros(3)), null, false);
                break;
        }
    }

    /// <summary>The answer 2044 to the logout prompt's offline request; heard only while the prompt waits.</summary>
    public void OnOfflineTG(byte[] f)
    {
        ArgumentNullException.ThrowIfNull(f);
        if (!c.Widgets.LogoutPrompt.Waiting)
        {
            return;
        }

        var (type, minutes) = OfflineTGPacket.Parse(f);
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST offline reply type={type} minutes={minutes}"));
        }

        switch (type)
        {
            // First step: the minutes are stored for the farewell text, the prompt is set waiting
            // again so that the next reply passes the check above, and only then is Enter sent.
            case OfflineTGPacket.Ask:
                c.Entry.OfflineOffered(minutes);
                c.Widgets.LogoutPrompt.Wait();
                c.Send(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter));
                break;
            case OfflineTGPacket.Enter:
                // Second step: the time comes from the stored offer, not from this frame. 150
                // minutes read as 2h 30m, and 0 chooses the text without a duration.
                var offered = c.Entry.OfflineMinutes;
                c.Entry.Leave(offered == 0
                    ? "Offline mode started. Log in any time to return."
                    : string.Create(CultureInfo.InvariantCulture, $"Offline training started: up to {offered / 60}h {offered % 60}m. Log in to claim your EXP."));
                break;
        }
    }

    /// <summary>
    /// A talk line while the logout prompt waits for its offline answer: a system line that
    /// mentions "Offline" is the server's refusal and ends the wait. The line still reaches the log.
    /// </summary>
    public void TakeOfflineRefusal(TalkMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        // The match is case-sensitive: a system line with only a lower-case "offline" does not end
        // the wait.
        if (c.Widgets.LogoutPrompt.Waiting && m.IsSystemLine && (m.Words ?? string.Empty).Contains("Offline", StringComparison.Ordinal))
        {
            c.Widgets.LogoutPrompt.Refuse(m.Words ?? string.Empty);
        }
    }
}
