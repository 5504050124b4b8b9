/*
 * Decodes tournament frames at fixed byte offsets into the state the window draws. OnPacket picks
 * a decoder by message type; the decoder stores scores, brackets, top eights or flag rankings in
 * fields, most of them indexed by tab, and a visible window is then redrawn from those fields by
 * Redraw. A hidden window still takes in its frames. Match and row counts stated in a frame are
 * capped by the bytes behind its header, so a short frame gives fewer rows.
 */
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The tournament frames: match states, scores, brackets, top eights and flag rankings. A field past a frame's end reads 0.</summary>
public sealed partial class PvpEventsWindow
{
    /// <summary>One tournament frame routed by the controller; frames under 8 bytes are ignored.</summary>
    public void OnPacket(ushort type, byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < 8)
        {
            return;
        }

        var r = new FrameReader(frame);
        switch (type)
        {
            case Msg.EliteUi or Msg.TeamPkUi or Msg.SkillPkUi:
                MatchState(r);
                break;
            // The length test covers the last field read: the second score ends at 48 + 4 = 52
            // here and at 120 + 4 = 124 in the team layout. A shorter frame falls to the default
            // case and leaves the old score.
            case Msg.EliteScore when frame.Length >= 52:
                _score = ScoreLine(r.Fixed(8, 16), r.U32Or0(24), r.Fixed(32, 16), r.U32Or0(48));
                break;
            case Msg.TeamPkScore or Msg.SkillPkScore when frame.Length >= 124:
                _score = ScoreLine(r.Fixed(28, 32), r.U32Or0(60), r.Fixed(88, 32), r.U32Or0(120));
                break;
            case Msg.EliteBrackets:
                Brackets(TabElite, r, 100, 30, elite: true);
                break;
            case Msg.TeamPkBrackets or Msg.SkillPkBrackets:
                Brackets(type == Msg.TeamPkBrackets ? TabTeam : TabSkill, r, 154, 48, elite: false);
                break;
            case Msg.EliteTop:
                TopEight(TabElite, r, 36, 12, 16, 16);
                break;
            case Msg.TeamPkTop or Msg.SkillPkTop:
                TopEight(type == Msg.TeamPkTop ? TabTeam : TabSkill, r, 44, 4, 8, 32);
                break;
            case Msg.WarFlag:
                Flag(r);
                break;
            default:
                return;
        }

        if (Visible)
        {
            Redraw();
        }
    }

    private static string ScoreLine(string nameA, uint scoreA, string nameB, uint scoreB) =>
        UiKit.Escape(nameA) + "  <color=#f2c568>" + scoreA + "</color>   vs   <color=#f2c568>" + scoreB + "</color>  " + UiKit.Escape(nameB);

    private void MatchState(FrameReader r)
    {
        switch (r.U16Or0(4))
        {
            case 1 or 4:
                _scoreBox.SetActive(false);
                _matchEnds = 0;
                break;
            case 2:
                _score = string.Empty;
                // A frame too short to hold the seconds at 44 adds 0, so the end time is now.
                _matchEnds = Now + (r.Length < 46 ? 0 : r.U16Or0(44));
                _scoreBox.SetActive(true);
                _scoreBox.SetAsLastSibling();
                break;
            case 3 when r.Length > 11 && r.U32Or0(8) == 1:
                _banner = "VICTORY";
                _bannerUntil = Now + BannerSeconds;
                break;
        }
    }

    private void Brackets(int tab, FrameReader r, int matchSize, int sideSize, bool elite)
    {
        if (r.Length < 24)
        {
            return;
        }

        var subType = r.U16Or0(4);
        if (subType == 6)
        {
            _icon[tab] = r.U32Or0(20) != 0;
            IconChanged?.Invoke(AnyIcon);
            return;
        }

        var later = r.U32Or0(6);
        var total = (int)Math.Min(r.U32Or0(10), int.MaxValue);
        var stage = r.Length > 17 ? r.U16Or0(16) : 0;
        // Caps the count before the list is sized: a 324-byte elite frame gives at most (324 - 24)
        // / 100 = 3 matches, whatever count it states.
        var n = (int)Math.Min(r.U32Or0(20), (uint)((r.Length - 24) / matchSize));
        var matches = new List<Match>(n);
        for (var k = 0; k < n; k++)
        {
            var b = k * matchSize;
            // (100 - 10) / 30 and (154 - 10) / 48 are both 3, so a match gets at most three sides
            // in either layout.
            var sideCount = Math.Min(r.U16Or0(b + 28), (matchSize - 10) / sideSize);
            var flag = (int)r.U16Or0(b + 32);
            if (elite)
            {
                // Elite frames number this flag their own way: 0 becomes 2 and 4 becomes 0, so
                // MatchLine can read 1 as fighting and 2 as done on every tab.
                flag = flag == 0 ? 2 : flag == 4 ? 0 : flag;
            }

            var sides = new List<Side>(sideCount);
            for (var s = 0; s < sideCount; s++)
            {
                var at = 42 + b + (s * sideSize);
                sides.Add(elite
                    ? new Side(r.Fixed(at, 16), (int)r.U32Or0(at + 16), r.U16Or0(at + 20), 0)
                    : new Side(r.Fixed(at + 4, 32), (int)r.U32Or0(at + 36), 0, r.U32Or0(at)));
            }

            matches.Add(new Match(r.U16Or0(b + 30), flag, sides));
        }

        // An empty page of subtype 4 must not wipe a bracket already held.
        if (subType == 4 && matches.Count == 0 && _bracket[tab] != null)
        {
            return;
        }

        // From stage 5 on, team and skill matches arrive in two sets: quarter-finals go to
        // _quarter, later matches to _bracket.
        if (!elite && stage >= 5 && r.Length > 17)
        {
            if (later != 0)
            {
                _bracket[tab] = new Round(stage, total, matches);
            }
            else
            {
                _quarter[tab] = matches;
                // Redraw needs both fields set to draw the finals, so an empty round holds the
                // place until later matches come. Stage 5 replaces the round held; a higher stage
                // keeps it, so later matches that came first survive.
                if (stage == 5 || _bracket[tab] == null)
                {
                    _bracket[tab] = new Round(stage, matches.Count, []);
                }
            }

            return;
        }

        // A leftover _quarter would keep Redraw in its finals branch, so it is dropped here.
        _quarter[tab] = null;
        _bracket[tab] = new Round(stage, total, matches);
    }

    private void TopEight(int tab, FrameReader r, int rowSize, int rankAt, int nameAt, int nameMax)
    {
        if (r.Length < 20)
        {
            return;
        }

        var n = (int)Math.Min(Math.Min(r.U32Or0(16), (uint)((r.Length - 20) / rowSize)), MaxRows);
        var list = new List<(int, string)>(n);
        for (var k = 0; k < n; k++)
        {
            var at = 20 + (k * rowSize);
            list.Add(((int)r.U32Or0(at + rankAt), r.Fixed(at + nameAt, nameMax)));
        }

        _top8[tab] = list;
    }

    private void Flag(FrameReader r)
    {
        if (r.Length < 32)
        {
            return;
        }

        var subType = r.U16Or0(4);
        if (subType == 5)
        {
            _flagBases = (int)r.U32Or0(8);
            return;
        }

        if (subType is not (1 or 2))
        {
            return;
        }

        var list = subType == 1 ? _flagAttack : _flagPoints;
        list.Clear();
        var count = Math.Min((int)r.U16Or0(28), MaxRows);
        // Stops at the last whole row: with a count of 10 in 80 bytes, rows end at 56 and 80, and
        // the third would end at 104, so two are read.
        for (var k = 0; k < count && 32 + ((k + 1) * 24) <= r.Length; k++)
        {
            var at = 32 + (k * 24);
            list.Add((r.U16Or0(at), r.U32Or0(at + 4), r.Fixed(at + 8, 16)));
        }
    }
}
