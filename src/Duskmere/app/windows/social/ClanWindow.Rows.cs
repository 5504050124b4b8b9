/*
 * Turns the state kept from received frames into what the window shows. Redraw picks the tab's
 * content, lets the row builders fill a list of texts, captions and actions, then copies one page
 * of that list into the fixed row slots. Drawing sends nothing: requests leave only from the
 * button actions, which mostly pass through a confirmation first. ByName and AutoTestPress are
 * other ways into the same actions, and the state changes when the server's answer arrives.
 */
using System.Globalization;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The clan window's redraw: the summary, the tab's body or rows, the pager and the bottom bar.</summary>
public sealed partial class ClanWindow
{
    /// <summary>
    /// Rebuilt by every Redraw with the marked-up text, so names in it are already escaped and
    /// colour tags are included.
    /// </summary>
    private readonly List<string> _shown = [];

    /// <summary>The texts of the rows on show (or the body), for tests and auto-tests.</summary>
    public IReadOnlyList<string> Shown => _shown;

    /// <summary>Redraws everything from the state the window keeps.</summary>
    public void Redraw()
    {
        var inClan = InClan;
        // A clan can be lost while one of its tabs is open; falling back to INFO keeps the window
        // off a tab whose button is hidden just below.
        if (!inClan && _tab is TabMembers or TabAllies or TabEnemies)
        {
            _tab = TabInfo;
        }

        for (var i = 0; i < _tabs.Length; i++)
        {
            _tabs[i].Node.SetActive(inClan || i is TabInfo or TabNearby);
            UiKit.PillSelected(_tabs[i], i == _tab);
        }

        var c = CultureInfo.CurrentCulture;
        _summary.Value = inClan
            ? "<b>" + Escape(_info.Name) + "</b>   Level " + _info.Level.ToString(c) + "   Leader " + Escape(_info.Leader) + "   Members " + _info.MemberCount.ToString(c)
                + " / " + Cap.ToString(c) + "   Fund <color=#f2c568>" + _info.Fund.ToString("N0", c) + "</color>"
            : "You are not in a Clan.";

        // Clears what the last tab left behind; the cases below turn on only what they need, so
        // this has to come before the switch.
        _input.Node.SetActive(false);
        _hint.Value = string.Empty;
        Bottom(null, null, null, null, null, null);
        var rows = new List<(string Text, string? A, Action? DoA, string? B, Action? DoB)>();
        var body = _tab == TabInfo;
        switch (_tab)
        {
            case TabInfo:
                _body.Value = inClan ? InfoText() : NoClanText;
                BottomInfo();
                break;
            case TabMembers:
                MemberRows(rows);
                // The leader gets no LEAVE button, as Leave would only refuse.
                Bottom("REFRESH", () => Send(ClanPacket.Members, 0, 0), null, null, IsLeader ? null : "LEAVE", IsLeader ? null : Leave);
                break;
            case TabAllies:
                RelationRows(rows, _allies, ClanPacket.DelAlly, "allied");
                _hint.Value = _allies.Count.ToString(c) + " / 5 Allied Clans. Ask a nearby Clan Leader under NEARBY.";
                break;
            case TabEnemies:
                RelationRows(rows, _enemies, ClanPacket.DelEnemy, "enemy");
                if (IsLeader)
                {
                    ShowInput("Enemy Clan's name");
                    Bottom("ADD ENEMY", AddEnemy, null, null, null, null);
                }
                else
                {
                    _hint.Value = _enemies.Count.ToString(c) + " / 5 Enemy Clans. Only the Clan Leader can change them.";
                }

                break;
            default:
                NearbyRows(rows);
                break;
        }

        _bodyArea.SetActive(body);
        // Rounds up: 17 rows give (17 + 7) / 8 = 3 pages, 8 rows give 1, and none give 0.
        var pages = (rows.Count + RowCount - 1) / RowCount;
        var last = pages < 2 ? 0 : pages - 1;
        // Turn steps the page without a check and lists can shrink between redraws, so the page is
        // brought into range here, before it is used to index rows.
        _page = Math.Clamp(_page, 0, last);
        _shown.Clear();
        if (body)
        {
            _shown.Add(_body.Value);
        }

        for (var i = 0; i < RowCount; i++)
        {
            // Cleared before the slot is filled or hidden, so a hidden row can't run the action of
            // an entry it showed earlier.
            _rowA[i] = _rowB[i] = null;
            var slot = _rows[i];
            var at = (_page * RowCount) + i;
            if (body || at >= rows.Count)
            {
                slot.Root.SetActive(false);
                continue;
            }

            var e = rows[at];
            slot.Root.SetActive(true);
            slot.Text.Value = e.Text;
            Set(slot.A, e.A);
            Set(slot.B, e.B);
            (_rowA[i], _rowB[i]) = (e.DoA, e.DoB);
            _shown.Add(e.Text);
        }

        // The loop has just hidden all slots and cleared their actions; the first one is shown
        // again to carry the note, without buttons.
        if (!body && rows.Count == 0)
        {
            var slot = _rows[0];
            slot.Root.SetActive(true);
            slot.Text.Value = "<color=#a6a8ae>" + EmptyNote() + "</color>";
            Set(slot.A, null);
            Set(slot.B, null);
            _shown.Add(slot.Text.Value);
        }

        var paged = !body && pages >= 2;
        _previous.Node.Parent!.SetActive(paged);
        _next.Node.Parent!.SetActive(paged);
        _pageLabel.Node.Parent!.SetActive(paged);
        _previous.Interactable = _page > 0;
        _next.Interactable = _page < last;
        // An empty list has 0 pages, and Max makes that read "1 / 1", though the pager is hidden
        // then.
        _pageLabel.Value = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(1, pages).ToString(CultureInfo.InvariantCulture);
        // Must run after the switch, which decides whether the entry box takes the strip the two
        // share.
        _hint.Node.SetActive(!_input.Node.ActiveSelf && _hint.Value.Length > 0);
    }

    /// <summary>The INFO page of a clan member.</summary>
    public string InfoText()
    {
        var c = CultureInfo.CurrentCulture;
        var level = _info.Level;
        // The level whose price is quoted: level 3 reads the entries at index 4, while 0 and 1
        // both read index 2. From level 5 on the other text is chosen, so the tables aren't read
        // past the top level.
        var next = level <= 1 ? 2 : level + 1;
        var upgrade = level >= 5
            ? "<color=#a6a8ae>The Clan is at the top level (15 members).</color>\n"
            : "<color=#a6a8ae>Level " + next.ToString(c) + " costs " + ClanPacket.UpgradeCost[next].ToString("N0", c) + " silver from the Clan Fund and holds "
                + ClanPacket.MaxMembers[next].ToString(c) + " members. The Clan Leader upgrades at the Clan Manager in Dazu Duvo (406,390).</color>\n";
        return "<color=#f2c568>Clan</color>  " + Escape(_info.Name) + "      <color=#f2c568>Level</color>  " + level.ToString(c) + "      <color=#f2c568>Leader</color>  " + Escape(_info.Leader) + "\n"
            + "<color=#f2c568>Members</color>  " + _info.MemberCount.ToString(c) + " / " + Cap.ToString(c) + "      <color=#f2c568>Clan Fund</color>  " + _info.Fund.ToString("N0", c) + " silver\n"
            + "<color=#f2c568>My rank</color>  " + ClanPacket.RankName(_info.MyRank) + "      <color=#f2c568>My donation</color>  " + _info.MyDonation.ToString("N0", c) + " silver\n"
            + upgrade
            + _allies.Count.ToString(c) + " Allied Clan" + (_allies.Count == 1 ? string.Empty : "s") + ", " + _enemies.Count.ToString(c) + " Enemy Clan" + (_enemies.Count == 1 ? string.Empty : "s") + ".\n\n"
            + "<color=#f2c568>Bulletin</color>\n" + (_notice.Length == 0 ? "<color=#a6a8ae>(none)</color>" : Escape(_notice)) + "\n\n"
            + "<size=21><color=#a6a8ae>Clan War: the Clan Leader signs up at a city's Clan NPC (21:00 to 20:00 the next day, 500,000 silver from the fund); "
            + "the war starts at 20:30. The Clan Officer in Dazu Duvo has the rules and standings.</color></size>";
    }

    /// <summary>What an empty list says.</summary>
    public string EmptyNote() => _tab switch
    {
        TabMembers => "Asking the server for the members...",
        TabAllies => "No Allied Clans.",
        TabEnemies => "No Enemy Clans.",
        _ => "No players near you.",
    };

    /// <summary>Applies to or invites the nearby player typed in the box.</summary>
    public void ByName(bool inviting)
    {
        // Nearby leaves out the hero, so typing one's own name ends in the "isn't near you"
        // message. Both failures keep the typed text for correction.
        var name = _input.Value.Trim();
        if (name.Length == 0)
        {
            _status("Type the player's name in the box.");
            return;
        }

        var player = Nearby().Find(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
        if (player == null)
        {
            _status(name + " isn't near you. The player must be on your screen.");
            return;
        }

        if (inviting)
        {
            Invite(player);
        }
        else
        {
            Apply(player);
        }

        _input.Value = string.Empty;
    }

    /// <summary>Auto-test hook: runs bottom button 1, 2 or 3, or a row's A or B button ("row:N:a").</summary>
    public void AutoTestPress(string what)
    {
        // "row:2:a" runs the A action of the third row on the current page, and any other last
        // part means B. A null, malformed or out-of-range command does nothing, as does a button
        // with no action.
        switch (what)
        {
            case "bottom:1":
                _do1?.Invoke();
                break;
            case "bottom:2":
                _do2?.Invoke();
                break;
            case "bottom:3":
                _do3?.Invoke();
                break;
            default:
                var parts = (what ?? string.Empty).Split(':');
                if (parts.Length == 3 && parts[0] == "row" && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var row) && row is >= 0 and < RowCount)
                {
                    (parts[2] == "a" ? _rowA[row] : _rowB[row])?.Invoke();
                }

                break;
        }
    }

    private void BottomInfo()
    {
        // Without a clan there is nothing to donate to, so the entry box stays hidden and the hint
        // can show in its place.
        if (!InClan)
        {
            _hint.Value = "Join through NEARBY, or accept a Clan Leader's invitation.";
            return;
        }

        ShowInput(IsLeader ? "Silver to donate, or the bulletin" : "Silver to donate");
        if (IsLeader)
        {
            Bottom("DONATE", Donate, "BULLETIN", SetBulletin, null, null);
        }
        else
        {
            Bottom("DONATE", Donate, null, null, "LEAVE", Leave);
        }
    }

    private void MemberRows(List<(string, string?, Action?, string?, Action?)> rows)
    {
        var c = CultureInfo.CurrentCulture;
        // Before the hero record exists this is empty and matches no named member.
        var hero = _hero()?.Name ?? string.Empty;
        foreach (var m in _members)
        {
            // Escaped before the tags are put around it, so a "<" in a name can't open markup of
            // its own.
            var name = Escape(m.Name);
            var text = (m.Online ? "<color=#7fdc7f>●</color> " : "<color=#8a8494>●</color> ")
                + "<b>" + (m.Online ? name : "<color=#e07070>" + name + "</color>") + "</b>  " + ClanPacket.RankName(m.Rank)
                + (m.Online ? "  Lv." + m.Level.ToString(c) : string.Empty)
                + "  " + ClassNames.Of(unchecked((byte)m.Profession)) + "  <color=#f2c568>" + m.Donation.ToString("N0", c) + "</color>";
            // Buttons appear only for the leader, and not on the leader's own row or the spouse's.
            if (!IsLeader || string.Equals(m.Name, hero, StringComparison.OrdinalIgnoreCase) || m.Rank == ClanPacket.RankSpouse)
            {
                rows.Add((text, null, null, null, null));
                continue;
            }

            // The request carries the name as received; the escaped form would not match a name
            // containing "<".
            var member = m.Name;
            rows.Add((
                text,
                "LEADER",
                () => Confirm("Make " + member + " the Clan Leader? You become a member.", () => SendText(ClanPacket.Transfer, member)),
                "KICK",
                () => Confirm("Kick " + member + " out of the Clan?", () => SendText(ClanPacket.Kick, member))));
        }
    }

    /// <summary>
    /// Serves both allies and enemies: removal is the request subtype to send and word only fills
    /// the question. The row stays until the server's removal frame takes it off the list.
    /// </summary>
    private void RelationRows(List<(string, string?, Action?, string?, Action?)> rows, List<ClanPacket.Relation> list, uint removal, string word)
    {
        foreach (var r in list)
        {
            var text = "<b>" + Escape(r.Name) + "</b>   Leader " + Escape(r.Leader);
            if (!IsLeader)
            {
                rows.Add((text, null, null, null, null));
                continue;
            }

            var name = r.Name;
            rows.Add((text, null, null, "REMOVE", () => Confirm("Remove " + name + " from the " + word + " Clans?", () => SendText(removal, name))));
        }
    }

    private void NearbyRows(List<(string, string?, Action?, string?, Action?)> rows)
    {
        // Records which world version is drawn, so Tick redraws NEARBY only after the world has
        // changed again.
        _shownWorld = _world.Version;
        var inClan = InClan;
        foreach (var p in Nearby())
        {
            var (clan, rank) = ClanOfPlayer(p.Id);
            var clanName = NameOf(clan);
            // The test for 0 matters: a hero without a clan and a player without a record both
            // have id 0 and would otherwise count as clanmates. The member list also catches
            // clanmates whose clan hasn't been recorded yet.
            var ours = (clan != 0 && clan == _info.Id) || _members.Exists(m => string.Equals(m.Name, p.Name, StringComparison.OrdinalIgnoreCase));
            var text = "<b>" + Escape(p.Name) + "</b>  Lv." + p.Level.ToString(CultureInfo.CurrentCulture)
                + (ours ? "  <color=#7fdc7f>your Clan</color>" : clanName != null ? "  " + Escape(clanName) + (rank == ClanPacket.RankLeader ? " (Leader)" : string.Empty) : string.Empty);
            var player = p;
            if (!inClan)
            {
                rows.Add((text, "ASK TO JOIN", () => Send(ClanPacket.Apply, player.Id, 0), null, null));
            }
            else if (IsLeader && !ours)
            {
                var name = p.Name ?? string.Empty;
                // Clan 0 can also mean that no record has arrived, so INVITE is offered on that
                // basis and ALLIANCE is offered either way. A player recorded in another clan gets
                // only ALLIANCE.
                rows.Add((
                    text,
                    clan == 0 ? "INVITE" : null,
                    clan == 0 ? () => Invite(player) : null,
                    "ALLIANCE",
                    () => Confirm("Ask " + name + "'s Clan to become allies? They must be its Clan Leader.", () => Send(ClanPacket.AskAlly, player.Id, 0))));
            }
            else
            {
                rows.Add((text, null, null, null, null));
            }
        }

        // A plain member gets the hint alone. Leaders and clanless heroes get the entry box, whose
        // button runs ByName with true to invite or false to ask to join.
        if (inClan && !IsLeader)
        {
            _hint.Value = "Only the Clan Leader can recruit.";
        }
        else if (inClan)
        {
            ShowInput("Player's name");
            Bottom("INVITE", () => ByName(true), null, null, null, null);
        }
        else
        {
            ShowInput("Clan Leader's name");
            Bottom("ASK TO JOIN", () => ByName(false), null, null, null, null);
        }
    }
}
