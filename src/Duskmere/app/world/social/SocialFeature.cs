/*
 * Connects the social packets to their handlers and keeps what is known of the hero's guild, the
 * guild name requests and the nobility display. A spawn or a guild attribute frame leads to
 * AskGuildName, the server's answer returns through OnStrings, and the name is stored in the world
 * and, for the hero's own guild, here as well. Name and attributes may arrive in either order:
 * OnGuildAttr looks up a name already stored, and OnStrings fills in one that comes later.
 * ForgetGuild resets the guild state and the requests for a new stay.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Team, guild and social packets: guild names and attributes, guild requests, strings
/// (allies, enemies, role effects), nobility, associates, team and trade-partner frames.
/// </summary>
internal sealed partial class SocialFeature
{
    private readonly WorldController c;

    /// <summary>
    /// Both are seconds on the scale of c.Now: the gap between two passes, and the time before the
    /// same player may be invited again.
    /// </summary>
    private const float AutoInvitePass = 3;
    private const float AutoInviteAgain = 60;

    private GuildAttrPacket? _guild;
    /// <summary>
    /// Kept beside the attributes so that OnGuildAttr can tell a change of guild from a repeated
    /// frame.
    /// </summary>
    private uint _guildId;
    private string? _guildName;
    /// <summary>
    /// Guild id to the time of the last request. An answer does not remove the entry; only the
    /// sweep in MakeAskRoom and ForgetGuild do.
    /// </summary>
    private readonly Dictionary<uint, float> _askedGuilds = [];
    /// <summary>
    /// Before this time a sweep could free nothing, so MakeAskRoom skips it.
    /// </summary>
    private float _askSweepAt;
    private bool _askWarned;
    /// <summary>
    /// Player id to the time of the last automatic invitation, read and written by TickAutoInvite.
    /// </summary>
    private readonly Dictionary<uint, float> _autoInvited = [];
    private float _autoInviteAt;
    /// <summary>
    /// Kept because an offline answer does not bring the words back; OnLeaveWord needs them to send
    /// the message again.
    /// </summary>
    private (string To, string Words)? _lastWhisper;

    /// <summary>
    /// Scratch list shared by OnNobility and OnGuildRequest. Each clears it before reading, so its
    /// content must not be relied on after the handler ends.
    /// </summary>
    private readonly List<string> _strings = [];

    internal SocialFeature(WorldController controller) => c = controller;

    /// <summary>The hero's guild attributes; null before the server sent them.</summary>
    public GuildAttrPacket? Guild => _guild;

    /// <summary>The hero's guild id; 0 for none.</summary>
    public uint GuildId => _guildId;

    /// <summary>The hero's guild name; null while unknown.</summary>
    public string? GuildName => _guildName;

    /// <summary>The hero's last whisper (to whom, what), for the offline answer.</summary>
    public (string To, string Words)? LastWhisper => _lastWhisper;

    /// <summary>How many guild ids the name asks remember.</summary>
    internal int AskedGuilds => _askedGuilds.Count;

    /// <summary>The hero whispered.</summary>
    public void Whispered(string to, string words) => _lastWhisper = (to, words);

    /// <summary>Forgets the hero's guild and the guild names asked for (a new stay).</summary>
    public void ForgetGuild()
    {
        _guild = null;
        _guildId = 0;
        _guildName = null;
        _askedGuilds.Clear();
        // Zero lets the first full set after the reset be swept at once, and the cleared flag
        // allows one new warning.
        _askSweepAt = 0;
        _askWarned = false;
    }

    private World World => c.World;

    /// <summary>
    /// Each registration goes through the scope, and a new one must do the same. The handlers'
    /// results are not uniform: strings and nobility return false, so keep a handler's result when
    /// changing its body.
    /// </summary>
    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.Strings, p =>
        {
            OnStrings(StringsPacket.Parse(p.Data, 9));
            return false;
        }));
        scope.Hold(t.Add(Msg.GuildAttr, p =>
        {
            OnGuildAttr(GuildAttrPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.Guild, p =>
        {
            OnGuildRequest(p.Data);
            return true;
        }));
        scope.Hold(t.Add(Msg.Nobility, p =>
        {
            OnNobility(p.Data);
            return false;
        }));
        scope.Hold(t.Add(Msg.SpawnEntity, OnSpawn));
        scope.Hold(t.Add(Msg.Associate, p =>
        {
            OnAssociate(AssociatePacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.Team, p =>
        {
            OnTeam(TeamPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.TeamMember, p =>
        {
            OnTeamMember(TeamMemberPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.Trade, p =>
        {
            OnTrade(p.Data);
            return true;
        }));
        scope.Hold(t.Add(Msg.OfflineTG, p =>
        {
            OnOfflineTG(p.Data);
            return true;
        }));
        scope.Hold(t.Add(Msg.TeamLeader, p =>
        {
            OnTeamLeader(p.Data);
            return true;
        }));
        // These types share one handler that switches on the type, so the type is passed along
        // with the data.
        foreach (var type in new ushort[] { Msg.TradePartner, Msg.ItemLock, Msg.MentorAction, Msg.MentorInfo, Msg.MentorPrize })
        {
            scope.Hold(t.Add(type, p => OnSocialPacket(p.Type, p.Data)));
        }

        scope.Hold(t.Add(Msg.LeaveWord, p =>
        {
            OnLeaveWord(p.Data);
            return true;
        }));
        scope.Hold(t.Add(Msg.SpawnSob, OnSpawnSob));
        scope.Hold(t.Add(Msg.SpawnNpc, p =>
        {
            World.Spawn(SpawnNpc.Parse(p.Data));
            return true;
        }));
    }

    /// <summary>A static object comes into view.</summary>
    private bool OnSpawnSob(GamePacket p)
    {
        var s = SpawnSob.Parse(p.Data);
        World.Spawn(s);
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST sob {s.Id} {s.Name} mesh {s.Mesh} flag {s.Flag} life {s.Life}/{s.MaxLife} at {s.X},{s.Y}"));
        }

        return true;
    }

    /// <summary>
    /// Flashes a player's nobility only when the player newly comes into view, and asks for the
    /// guild's name on every spawn frame.
    /// </summary>
    private bool OnSpawn(GamePacket p)
    {
        var s = SpawnEntity.Parse(p.Data);
        // This must be read before the spawn, which puts the entity into the world; afterwards
        // every id would look known and nothing would flash.
        var known = World.Entities.ContainsKey(s.Id);
        var e = World.Spawn(s);
        if (!known && e != null)
        {
            if (WorldController.Trace)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST spawn {e.Name} at {e.X},{e.Y} hero {World.HeroX},{World.HeroY}"));
            }

            if (e.Kind == EntityKind.Player && s.Nobility != 0)
            {
                // The last three digits of the look decide the sex: 201002 leaves 1002 and then 2,
                // which counts as female, while 1003 leaves 3 and does not.
                FlashNobility(s.Nobility, e.Lookface % 10000 % 1000 is 1 or 2, s.Id);
            }
        }

        // Runs for known entities too, since their guild may have changed; AskGuildName itself
        // holds back repeated requests.
        AskGuildName(s.GuildId);
        return true;
    }

    /// <summary>
    /// Spreads the strings by type: guild relations, guild names, and effects or halos on a role.
    /// For the first two the id is a guild's, and a frame without strings is ignored.
    /// </summary>
    public void OnStrings(StringsPacket p)
    {
        switch (p.Type)
        {
            case StringsPacket.Ally:
            case StringsPacket.Enemy:
                if (p.Strings.Count == 0)
                {
                    return;
                }

                var name = FirstWord(p.Strings[0]);
                c.SocialWindows.Guild.SetRelation(p.Type == StringsPacket.Ally, p.Uid, name);
                // The relation also teaches the world this guild's name, which spares a separate
                // request for it.
                World.SetGuildName(p.Uid, name);
                c.SocialWindows.Guild.Refresh();
                break;
            case StringsPacket.GuildName:
                if (p.Strings.Count == 0)
                {
                    return;
                }

                // A guild name frame is read from its last string, unlike the relations above,
                // which use the first.
                var guild = FirstWord(p.Strings[^1]);
                World.SetGuildName(p.Uid, guild);
                World.Version++;
                if (WorldController.Trace)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST guild name {p.Uid} = {guild}"));
                }

                // Only the hero's guild touches the window. If the attributes have not arrived yet
                // the ids differ, and OnGuildAttr later takes the name from the world.
                if (p.Uid == _guildId)
                {
                    _guildName = guild;
                    ShowGuild();
                }

                break;
            case StringsPacket.RoleEffect:
                foreach (var s in p.Strings)
                {
                    // The prefix separates halos from effects: "hpk-off" removes the halo, and any
                    // other such string sets one named by the rest, so "hpk-abc" gives "abc". The
                    // test for "off" comes first, or it would be set as a halo.
                    if (!s.StartsWith("hpk-", StringComparison.Ordinal))
                    {
                        c.View.PlayEffect(s, p.Uid, 0, 1, false, 0);
                    }
                    else if (s == "hpk-off")
                    {
                        World.Halos.Remove(p.Uid);
                    }
                    else
                    {
                        World.SetHalo(p.Uid, s["hpk-".Length..]);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Cuts at the first space, so "Wolves Lee 12" gives "Wolves"; a string without a space is
    /// returned whole.
    /// </summary>
    private static string FirstWord(string s)
    {
        var space = s.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? s : s[..space];
    }

    /// <summary>
    /// Tries three kinds of frame in turn, the remaining value, the hero's info and a page of the
    /// ranking, and each one that matches ends the method.
    /// </summary>
    public void OnNobility(byte[] f)
    {
        var hero = c.Hero;
        if (WorldController.Trace)
        {
            var type = f.Length < 5 ? -1 : f[4];
            var bytes = string.Join("-", f.Take(48).Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx nobility len {f.Length} type {type} hero {(hero != null ? "True" : "False")} {bytes}"));
        }

        var r = new FrameReader(f);
        // Twelve bytes are needed because the value is read at offsets 8 to 11.
        if (f.Length > 11 && f[4] == 4)
        {
            c.Progression.Nobility.OnRemaining(r.U32(8));
            return;
        }

        if (NobilityPacket.ParseInfo(f, out var donation, out var medal, out var rank))
        {
            _strings.Clear();
            StringsPacket.ReadStrings(f, 16, _strings);
            var words = _strings.Count > 0 ? _strings[0].Split(' ') : [];
            // The first word of the first string must be the hero's id in plain digits, without
            // sign or spaces. Info about anyone else, or with no readable id, is dropped before it
            // can overwrite the hero's values.
            if (words.Length == 0 || !uint.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id != World.HeroId)
            {
                return;
            }

            if (hero != null)
            {
                // The flash belongs to the first info only, so the check has to come before
                // NobilityKnown is set below; later frames just update the values.
                if (!hero.NobilityKnown)
                {
                    FlashNobility(medal, hero.Female, World.HeroId);
                }

                hero.NobilityMedal = medal;
                hero.NobilityDonated = donation;
                hero.NobilityPlace = rank;
                hero.NobilityKnown = true;
                c.Widgets.Strip.Hero = hero;
                c.Widgets.Strip.Tick();
            }

            // Runs even without a hero object, as the id already matched World.HeroId.
            c.Progression.Nobility.OnInfo(donation, rank);
            return;
        }

        if (f.Length > 15 && r.U32(4) == NobilityPacket.List)
        {
            // A list of its own instead of the shared scratch list, because the rows are handed on
            // to the ranking.
            var rows = new List<string>();
            StringsPacket.ReadStrings(f, 16, rows);
            c.Progression.Nobility.OnList(r.U16(8), r.U16(10), rows);
        }
    }

    /// <summary>
    /// Plays up to two effects on the role, the insignia and the letter. Each is skipped on its own
    /// when the medal has none for this sex.
    /// </summary>
    public void FlashNobility(int medal, bool female, uint id)
    {
        var insignia = NobilityPacket.Insignia(medal, female);
        if (insignia != null)
        {
            var fx = c.View.PlayEffect(insignia, id, 0, 1, true, -12);
            if (fx != null)
            {
                // The part to shape has index 1 in SynKings and 0 in the other insignia. SynKings
                // and SynQueens get a second part shaped as well, at index 3 and 2, so the numbers
                // depend on how each effect is built.
                fx.ShapePart(insignia == "SynKings" ? 1 : 0, new Vector3(4.4f, 5.4f, 4.4f), new Vector3(-15, 0, 0), true);
                if (insignia == "SynKings")
                {
                    fx.ShapePart(3, new Vector3(4.4f, 2.5f, 4.4f), new Vector3(0, -40, 0), false);
                }
                else if (insignia == "SynQueens")
                {
                    fx.ShapePart(2, new Vector3(4.4f, 2.5f, 4.4f), new Vector3(0, -40, 0), false);
                }
            }
        }

        var letter = NobilityPacket.Letter(medal, female);
        if (letter != null)
        {
            c.View.PlayEffect(letter, id, 0, 1, false, 0);
        }
    }

    /// <summary>
    /// Asks the server for a guild's name at most once per 10 s and never once known. The ids
    /// asked for are at most <see cref="ServerLimits.MaxRows"/>: when full, asks older than the
    /// 10 s go first; while every one is younger, a new id is not asked for (one warning).
    /// </summary>
    public void AskGuildName(uint guild)
    {
        // Called for every spawn, so the cheap exits come first: no guild, name known, or asked
        // too recently. An id asked at 100 s is left alone at 105 s and may be asked again from
        // 110 s.
        var now = c.Now;
        if (guild == 0 || World.GuildNames.ContainsKey(guild)
            || (_askedGuilds.TryGetValue(guild, out var at) && now - at < WorldController.GuildNameRetry))
        {
            return;
        }

        // Only a new id needs room; asking again overwrites the id's own entry and does not make
        // the set grow.
        if (!_askedGuilds.ContainsKey(guild) && _askedGuilds.Count >= ServerLimits.MaxRows && !MakeAskRoom(now))
        {
            return;
        }

        // The time is noted on sending, so the wait also covers requests that are never answered.
        // The answer comes in through OnStrings.
        _askedGuilds[guild] = now;
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST guild name ask " + guild.ToString(CultureInfo.InvariantCulture));
        }

        c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryName, guild));
    }

    /// <summary>
    /// Forgets the asks whose 10 s are over; false (with one warning) when none is. The sweep runs
    /// at most once per oldest ask's 10 s, so a full set of young asks costs nothing per spawn.
    /// </summary>
    private bool MakeAskRoom(float now)
    {
        if (now < _askSweepAt)
        {
            // Called for its single warning only; the result is not needed, since the set is known
            // to be full here.
            ServerLimits.Full(_askedGuilds.Count, ref _askWarned, "Guild name requests");
            return false;
        }

        var oldest = float.MaxValue;
        // Removing entries while looping over a Dictionary is allowed in current .NET, so no copy
        // of the keys is made; adding one here would break the loop.
        foreach (var (id, at) in _askedGuilds)
        {
            if (now - at >= WorldController.GuildNameRetry)
            {
                _askedGuilds.Remove(id);
            }
            else
            {
                oldest = Math.Min(oldest, at);
            }
        }

        // With the oldest remaining request from 95 s, nothing can expire before 105 s, so that is
        // the next sweep. If nothing remained, the next sweep may run at once.
        _askSweepAt = oldest == float.MaxValue ? now : oldest + WorldController.GuildNameRetry;
        // If the set is still full, the sweep time now lies ahead, so the second call takes the
        // early exit above, gives the warning and returns false; it does not sweep again.
        return _askedGuilds.Count < ServerLimits.MaxRows || MakeAskRoom(now);
    }

    /// <summary>
    /// Takes over the hero's guild attributes and shares id and rank with the world before anything
    /// is redrawn.
    /// </summary>
    public void OnGuildAttr(GuildAttrPacket g)
    {
        _guild = g;
        World.HeroGuildId = g.GuildId;
        World.HeroGuildRank = g.Rank;
        World.Version++;
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST guild attr id={g.GuildId} rank={g.Rank}"));
        }

        AskGuildName(g.GuildId);
        // Allies, enemies and announcement belong to the old guild, so they go only when the id
        // changes; a repeated frame for the same guild, such as a new donation, keeps them.
        if (g.GuildId != _guildId)
        {
            _guildId = g.GuildId;
            _guildName = World.GuildName(g.GuildId);
            c.SocialWindows.Guild.Allies.Clear();
            c.SocialWindows.Guild.Enemies.Clear();
            c.SocialWindows.Guild.Announce = string.Empty;
        }

        // Comes last, so the window is drawn with the new id's name and the emptied lists.
        ShowGuild();
    }

    public void OnGuildRequest(byte[] f)
    {
        // Action and id take bytes 4 to 11, so at least 12 bytes are needed before reading.
        if (f.Length <= 11)
        {
            return;
        }

        var r = new FrameReader(f);
        var action = r.U32(4);
        var id = r.U32(8);
        var name = c.NameOf(id);
        switch (action)
        {
            // Agreement is sent as the opposite action: a request to join is answered with
            // InviteJoin, and an invitation further down with ApplyJoin, each with the other
            // player's id.
            case GuildPacket.ApplyJoin:
                c.Ask(name + " asks to join your guild.", () => c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.InviteJoin, id)), null, false);
                break;
            case GuildPacket.InviteJoin:
                if (SettingsPanel.Refuses("guild"))
                {
                    c.SetStatus("Refused a guild invitation from " + name + " (Settings).");
                    // The refusal is only shown to the hero; nothing is sent to the inviter.
                    return;
                }

                c.Ask(name + " invites you to join their guild.", () => c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.ApplyJoin, id)), null, false);
                break;
            case GuildPacket.ClearAlly:
                c.SocialWindows.Guild.Allies.Remove(id);
                c.SocialWindows.Guild.Refresh();
                break;
            case GuildPacket.ClearEnemy:
                c.SocialWindows.Guild.Enemies.Remove(id);
                c.SocialWindows.Guild.Refresh();
                break;
            case GuildPacket.SetAnnounce:
                // The text is read from offset 24, and a frame without strings empties the
                // announcement instead of keeping the old one.
                _strings.Clear();
                StringsPacket.ReadStrings(f, 24, _strings);
                c.SocialWindows.Guild.Announce = _strings.Count > 0 ? _strings[0] : string.Empty;
                c.SocialWindows.Guild.Refresh();
                break;
        }
    }

    /// <summary>The player in view whose name equals this one ignoring case, or null.</summary>
    public Entity? PlayerNamed(string name)
    {
        // Goes through the entities in view and returns the first match; others with the same name
        // that are not players are passed over.
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind == EntityKind.Player && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return e;
            }
        }

        return null;
    }
}
