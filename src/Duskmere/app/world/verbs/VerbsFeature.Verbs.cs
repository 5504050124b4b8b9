using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The player's verbs that the controller carries out for the windows: social verbs on another
/// player or on an item, whispers and friend offers, the booth walk, emotes, revival, NPC
/// answers, the road-mission hint, the hero's look and the timed auto-test steps.
/// </summary>
internal sealed partial class VerbsFeature
{
    /// <summary>Runs the player verb named <paramref name="what"/> on a player or item id; an unknown verb does nothing.</summary>
    public void SocialAction(string what, uint target)
    {
        switch (what)
        {
            case "create":
                SendTeam(TeamPacket.Create, c.HeroId);
                break;
            case "join":
                SendTeam(TeamPacket.RequestJoin, target);
                break;
            case "leave":
                SendTeam(TeamPacket.Leave, c.HeroId);
                break;
            case "invite":
                if (!c.World.Social.InTeam)
                {
                    c.SetStatus("Create a team first (More > Team).");
                    return;
                }

                SendTeam(TeamPacket.RequestInvite, target);
                break;
            case "dismiss":
                SendTeam(TeamPacket.Dismiss, c.HeroId);
                break;
            case "kick":
                SendTeam(TeamPacket.Kick, target);
                break;
            case "friend":
                SendAssociate(target, AssociatePacket.RequestFriend);
                break;
            case "unfriend":
                SendAssociate(target, AssociatePacket.RemoveFriend);
                break;
            case "unenemy":
                SendAssociate(target, AssociatePacket.RemoveEnemy);
                break;
            case "trade":
                c.Send(Msg.Trade, w => w.U32(target).U32(TradeScreen.Request).U64(0));
                c.SetStatus("Trade request sent to " + c.NameOf(target) + ".");
                break;
            case "guildjoin":
                c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.ApplyJoin, target));
                c.SetStatus("Asked " + c.NameOf(target) + " to join their guild.");
                break;
            case "guildinvite":
                c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.InviteJoin, target));
                c.SetStatus("Guild invitation sent to " + c.NameOf(target) + ".");
                break;
            case "guildleave":
                c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.Leave, 0));
                break;
            case "mentor":
                SendMentor(2, target);
                break;
            case "apprentice":
                SendMentor(1, target);
                break;
            case "leavementor":
                c.Ask("End your current mentorship?", () => SendMentor(3, target), null, false);
                break;
            case "expel":
                c.Ask("End the relationship with this apprentice?", () => SendMentor(4, target), null, false);
                break;
            case "partner":
                SendPartner(target, 0);
                break;
            case "unpartner":
                c.Ask("Remove this trade partnership? Locked-item trading with them will end.", () => SendPartner(target, 4), null, false);
                break;
            case "mentorrefresh":
                RefreshMentorship();
                break;
            case "claimexp":
                SendPrize(1);
                break;
            case "claimgems":
                SendPrize(2);
                break;
            case "claimmilestones":
                SendPrize(3);
                break;
            case "lock":
                ChangeItemLock(target, false);
                break;
            case "unlock":
                ChangeItemLock(target, true);
                break;
            case "observe":
                if (c.World.Entities.TryGetValue(target, out var observed))
                {
                    c.Items.Observe.Open(observed);
                    c.World.ObservedGear[target] = [];
                    c.SendAction(DataAction.ObserveEquipment, target, 0);
                }

                break;
            case "whisper":
                if (c.World.Entities.TryGetValue(target, out var whispered))
                {
                    c.SocialWindows.Whisper.Open(whispered.Name ?? string.Empty);
                }

                break;
            case "sendflowers":
                if (c.World.Entities.TryGetValue(target, out var lady))
                {
                    c.SocialWindows.Flowers.SendTo(lady);
                }

                break;
            case "enlightenplayer":
                if (c.World.Entities.TryGetValue(target, out var pupil))
                {
                    c.Progression.Enlighten.Enlighten(pupil);
                }

                break;
            case "booth":
                c.SocialWindows.Screen.Visible = false;
                OpenBooth(null);
                break;
            case "steed":
                c.SocialWindows.Screen.Visible = false;
                c.Progression.Steed.Visible = true;
                break;
            case "teamwindow":
                c.SocialWindows.Screen.Visible = false;
                c.SocialWindows.Team.Visible = true;
                break;
            case "flowers":
                c.SocialWindows.Screen.Visible = false;
                c.SocialWindows.Flowers.Open();
                break;
            case "detained":
                c.SocialWindows.Screen.Visible = false;
                c.Progression.Detain.Visible = true;
                break;
            case "enlighten":
                c.SocialWindows.Screen.Visible = false;
                c.Progression.Enlighten.Visible = true;
                break;
        }
    }

    /// <summary>Packet 2065: asks for (1 apprentice, 2 mentor) or ends (3, 4) a mentorship with the target.</summary>
    public void SendMentor(byte action, uint target)
    {
        var hero = c.HeroId;
        c.Send(SocialPackets.MentorAction, w => SocialPackets.Mentor(w, action, hero, target));
    }

    /// <summary>Packet 2046: asks for (0) or removes (4) a trade partnership.</summary>
    public void SendPartner(uint target, byte action) =>
        c.Send(SocialPackets.TradePartner, w => SocialPackets.Partner(w, target, action));

    /// <summary>Forgets the mentorship and asks the server for the mentor, the apprentices and the prizes again.</summary>
    public void RefreshMentorship()
    {
        var social = c.World.Social;
        social.Mentor = null;
        social.Apprentices.Clear();
        social.ClaimExperience = 0;
        social.ClaimSuperGems = 0;
        social.ClaimMilestones = 0;
        social.Version++;
        c.Send(SocialPackets.MentorInfo, w => SocialPackets.ReadMentor(w, 1, 0));
        c.Send(SocialPackets.MentorInfo, w => SocialPackets.ReadMentor(w, 2, 0));
        SendPrize(4);
    }

    /// <summary>
    /// Locks or unlocks a bag or worn item after the player confirms; only equipment locks, and
    /// locked gear is left alone by another lock. Never accepted automatically.
    /// </summary>
    public void ChangeItemLock(uint target, bool unlock)
    {
        if (!c.World.Inventory.Items.TryGetValue(target, out var item))
        {
            return;
        }

        var name = ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } known ? known : item.Type.ToString(CultureInfo.InvariantCulture);
        string question;
        if (unlock)
        {
            question = "Are you sure you want to unlock " + name + "?";
        }
        else if (!item.IsEquipment)
        {
            c.SetStatus("Only equipment can be locked!");
            return;
        }
        else if (item.Locked)
        {
            return;
        }
        else
        {
            question = "Once " + name + " is locked, it can't be traded, discarded or sold. Are you sure you want to lock it?";
        }

        c.Ask(question, () =>
        {
            if (c.World.Inventory.Items.ContainsKey(target))
            {
                c.Send(SocialPackets.ItemLock, w => SocialPackets.Lock(w, target, unlock ? 1u : 0u));
            }
        }, null, true);
    }

    /// <summary>Whispers <paramref name="words"/> to a player and shows the line in the log, the whisper window and the recent names.</summary>
    public void Whisper(string to, string words)
    {
        ArgumentNullException.ThrowIfNull(to);
        var hero = c.Hero;
        if (hero == null)
        {
            return;
        }

        words ??= string.Empty;
        var speaker = hero.Name ?? string.Empty;
        c.Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, words, ChatType.Whisper, to));
        c.Social.Whispered(to, words);
        c.Hud.OnTalk(new TalkMessage { Type = ChatType.Whisper, Color = 0xFFFFFF, Speaker = speaker, Hearer = to, Words = words });
        c.SocialWindows.Whisper.Sent(to, words);
        c.SocialWindows.ChatBar.Whispered(to, 0, false);
    }

    /// <summary>A System line "X wishes to make friends with you." from a player in view opens the friend prompt (or is refused by the settings).</summary>
    public void OfferFriend(TalkMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var words = m.Words;
        if (m.Type != ChatType.System || words == null || !words.EndsWith(WorldController.FriendAsk, StringComparison.Ordinal))
        {
            return;
        }

        var name = words[..^WorldController.FriendAsk.Length];
        uint id = 0;
        foreach (var e in c.World.Entities.Values)
        {
            if (string.Equals(e.Name, name, StringComparison.Ordinal))
            {
                id = e.Id;
                break;
            }
        }

        if (id == 0)
        {
            return;
        }

        if (SettingsPanel.Refuses("friend"))
        {
            c.SetStatus("Refused a friend request from " + name + " (Settings).");
            return;
        }

        c.Ask(name + " wants to be your friend.", () => SendAssociate(id, AssociatePacket.RequestFriend), null, false);
    }

    /// <summary>
    /// Opens the hero's booth: a selling booth is shown; otherwise the hero walks to the cell two
    /// to the right of the given carpet (or of the nearest free carpet in view), and the booth
    /// opens once it stands there (<see cref="TickBooth"/>).
    /// </summary>
    public void OpenBooth(Entity? carpet)
    {
        if (c.Items.Booth.Selling)
        {
            c.Items.Booth.ShowMine();
            return;
        }

        if (c.Entry.Dead || !c.Entry.Located)
        {
            return;
        }

        carpet ??= NearestCarpet();
        if (carpet == null)
        {
            c.SetStatus(c.World.MapId == WorldController.MarketMap
                ? "Walk up to a free carpet (a shop flag) to open your booth."
                : "Booths open on the Market's carpets. Go to the Market first.");
            return;
        }

        c.Combat.ClearTargets();
        c.Movement.ForgetPick();
        _boothCarpet = carpet.Id;
        var (x, y) = (carpet.X + 2, carpet.Y);
        if (c.World.HeroX == x && c.World.HeroY == y)
        {
            c.Movement.StopWalking();
            c.Movement.ClearPath();
        }
        else
        {
            c.MoveTo(x, y);
        }

        c.SetStatus("Going to the carpet...");
    }

    /// <summary>Each frame: the booth screen's own tick, then the walk to the carpet.</summary>
    internal void TickBooth()
    {
        c.Items.Booth.Tick();
        var id = _boothCarpet;
        if (id == 0)
        {
            return;
        }

        if (!c.World.Entities.TryGetValue(id, out var carpet) || carpet.NpcType != BoothScreen.FreeCarpet)
        {
            c.SetStatus("Someone else took that carpet.");
            _boothCarpet = 0;
            return;
        }

        var (x, y) = (carpet.X + 2, carpet.Y);
        if (c.World.HeroX == x && c.World.HeroY == y)
        {
            _boothCarpet = 0;
            c.Movement.StopWalking();
            c.Movement.ClearPath();
            c.SendAction(DataAction.Vend, 0, 0);
            c.SetStatus("Opening your booth...");
            return;
        }

        if (c.Movement.WalkTarget.X == x && c.Movement.WalkTarget.Y == y)
        {
            return;
        }

        c.SetStatus("Couldn't reach that carpet.");
        _boothCarpet = 0;
    }

    /// <summary>Plays an emote on the hero and tells the server; nothing while dead or not yet placed.</summary>
    public void Emote(uint code)
    {
        if (c.Entry.Dead || !c.Entry.Located)
        {
            return;
        }

        c.Movement.StopWalking();
        c.Combat.StopAttack();
        c.Movement.ClearPath();
        c.SendAction(DataAction.ChangeAction, code, 0);
        c.View.Emote(c.HeroId, code);
    }

    /// <summary>The revive prompt's request: in town (false) or on the spot with a heaven blessing (true), once the wait is over.</summary>
    public void Revive(bool here)
    {
        if (!c.Entry.Dead)
        {
            c.SetStatus("You are alive.");
            return;
        }

        var left = c.Entry.DiedAt + WorldController.ReviveWait - c.Now;
        if (left > 0)
        {
            var seconds = (int)Math.Ceiling(left);
            c.SetStatus("You can revive in " + seconds.ToString(CultureInfo.InvariantCulture) + "s.");
            return;
        }

        if (!here)
        {
            c.SendAction(DataAction.Revive, 0, 0);
        }
        else if (c.Hero is { } hero && c.WallNow < hero.BlessedUntil)
        {
            c.SendAction(DataAction.Revive, 1, 0);
        }
        else
        {
            c.SetStatus("Blessing has expired. Use normal Revive.");
            c.RefreshRevivePrompt();
        }
    }

    /// <summary>The NPC dialog panel's answer: the chosen link and the typed text, if any.</summary>
    public void Answer(byte link, string? input) =>
        c.Send(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, link, input));

    /// <summary>
    /// The quest tracker's road-mission hint: shown in the name of the NPC near the hero that
    /// finishes the mission (named in <paramref name="finished"/>), else the Road Guide, else any
    /// NPC, the nearer first; as "Road Guide" without a face when no NPC is near.
    /// </summary>
    public void ShowRoadMission(string words, string? finished)
    {
        Entity? best = null;
        var bestScore = int.MaxValue;
        foreach (var e in c.World.Entities.Values)
        {
            if (e.Kind != EntityKind.Npc)
            {
                continue;
            }

            var distance = Math.Max(Math.Abs(e.X - c.World.HeroX), Math.Abs(e.Y - c.World.HeroY));
            if (distance > RoadMissionRange)
            {
                continue;
            }

            var name = e.Name ?? string.Empty;
            var score = distance + (name.Length > 0 && finished != null && finished.Contains(name, StringComparison.OrdinalIgnoreCase) ? 0
                : name == NpcDialogPanel.QuestNpc ? 100
                : 200);
            if (score < bestScore)
            {
                best = e;
                bestScore = score;
            }
        }

        if (best == null)
        {
            c.Progression.Dialog.ShowRoad(NpcDialogPanel.QuestNpc, 0, words ?? string.Empty);
        }
        else
        {
            c.Progression.Dialog.ShowRoad(best.Name ?? string.Empty, best.Mesh, words ?? string.Empty);
        }
    }

    /// <summary>The hero's look for the status screen, from the worn items and the world.</summary>
    public CharacterLook HeroLook()
    {
        var inventory = c.World.Inventory;
        var helmet = inventory.Worn(1);
        var armor = inventory.Worn(3);
        var right = inventory.Worn(4);
        var left = inventory.Worn(5);
        var steed = c.Riding ? inventory.Worn(12) : null;
        return new CharacterLook
        {
            Body = (int)(c.World.HeroLookface % 1000),
            Helmet = helmet?.Type ?? 0,
            HelmetColor = helmet?.Color ?? 0,
            HelmetSoul = helmet?.Soul ?? 0,
            Armor = armor?.Type ?? 0,
            ArmorColor = armor?.Color ?? 0,
            ArmorSoul = armor?.Soul ?? 0,
            WeaponR = right?.Type ?? 0,
            WeaponRSoul = right?.Soul ?? 0,
            WeaponL = left?.Type ?? 0,
            WeaponLSoul = left?.Soul ?? 0,
            Garment = inventory.Worn(9)?.Type ?? 0,
            Hair = c.World.HeroHair,
            Steed = steed == null ? 0 : CharacterLook.SteedCoat(steed.SteedColor) + 1,
            SteedPlus = steed?.Plus ?? 0,
        };
    }

    /// <summary>The battle power of an observed player, or null when none of its gear has been seen.</summary>
    public int? ObservedPower(Entity e)
    {
        if (e == null || !c.World.ObservedGear.TryGetValue(e.Id, out var gear) || gear.Count == 0)
        {
            return null;
        }

        return BattlePower.Calculate(e.Level, e.Reborn, e.Nobility, slot => gear.GetValueOrDefault(slot), c.Protocol.Translated);
    }

    /// <summary>
    /// Each frame: the quest tracker (its traced rows once a second), then at most one queued
    /// auto-test step every <see cref="AutoStepInterval"/> seconds.
    /// </summary>
    internal void TickAutoSteps()
    {
        var now = c.Now;
        c.Progression.QuestHud.Tick();
        if (now >= _nextTrace)
        {
            _nextTrace = now + 1;
            c.Progression.QuestHud.SetTraced(c.Progression.Quests.Traced());
        }

        if (_autoSteps.Count == 0 || now < _nextAutoStep)
        {
            return;
        }

        _nextAutoStep = now + AutoStepInterval;
        var step = _autoSteps.Dequeue();
        Log.Info("AUTOTEST step " + step);
        c.AutoTestMenu(step);
    }

    /// <summary>The queued auto-test steps, oldest first.</summary>
    internal IReadOnlyCollection<string> AutoSteps => _autoSteps;

    /// <summary>
    /// The auto-test dialog watcher, installed as the NPC dialog panel's shown-callback when the
    /// driver clicks an NPC: each page is logged and answered with the next of <paramref name="links"/>.
    /// </summary>
    public Action<string> DialogWatcher(Queue<byte> links)
    {
        ArgumentNullException.ThrowIfNull(links);
        return page =>
        {
            Log.Info("AUTOTEST dialog: " + page);
            if (links.Count == 0)
            {
                Log.Info("AUTOTEST npc: done");
                return;
            }

            var link = links.Dequeue();
            Log.Info("AUTOTEST npc answer " + link.ToString(CultureInfo.InvariantCulture));
            Answer(link, string.Empty);
        };
    }

    /// <summary>The auto-test NPC click: packet 2031 naming the NPC.</summary>
    public void ClickNpc(uint npc) => c.Send(Msg.Npc, w => NpcPacket.WriteActivate(w, npc));

    /// <summary>The auto-test gear swap's take-off: a worn item leaves its slot.</summary>
    public void TakeOff(uint uid, uint slot) =>
        c.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, slot, ItemAction.Unequip, 0));

    /// <summary>The auto-test gear swap's put-back: the item is used (worn) again.</summary>
    public void PutBack(uint uid) =>
        c.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, 0, ItemAction.Use, 0));

    private void SendTeam(byte action, uint id) => c.Send(Msg.Team, w => TeamPacket.Write(w, action, id));

    private void SendAssociate(uint id, byte action) => c.Send(Msg.Associate, w => AssociatePacket.Write(w, id, action));

    private void SendPrize(byte kind) => c.Send(SocialPackets.MentorPrize, w => SocialPackets.Prize(w, kind));

    /// <summary>The nearest free carpet in view (cells, the larger axis); the first in the world's order among equals.</summary>
    private Entity? NearestCarpet()
    {
        Entity? best = null;
        var bestDistance = int.MaxValue;
        foreach (var e in c.World.Entities.Values)
        {
            if (e.Kind != EntityKind.Npc || e.NpcType != BoothScreen.FreeCarpet)
            {
                continue;
            }

            var d = Math.Max(Math.Abs(e.X - c.World.HeroX), Math.Abs(e.Y - c.World.HeroY));
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        return best;
    }
}
