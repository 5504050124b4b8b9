/*
 * Drives the Qualifier page and its accept prompt from what the server reports. Refresh, Primary
 * and Answer send requests; replies come back through OnDetail (the full record), OnInteractive
 * (single events) and OnScore (damage in the match). Those handlers update the shared fields
 * _detail, _match, _score and _opponent, and RedrawQualifier derives the texts, button label and
 * colours from them. The prompt hangs from the hud instead of the page and has its own ticker,
 * which counts down to _promptUntil and hides it.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The QUALIFIER page: the record, the match box, the main button and the accept prompt.</summary>
public sealed partial class ArenaWindow
{
    /// <summary>
    /// The figures are typed into the text. Sign-up checks ArenaPacket.MinLevel and the prompt
    /// counts AcceptSeconds, so a change to either has to be repeated here by hand.
    /// </summary>
    public const string Rules = "Level 70+. The system pairs you with the hero whose Arena Points are closest; accept within 60 seconds. KO wins; after 5 minutes the one who dealt more damage wins. Win +3% of the opponent's points, lose -3% of yours. 20 matches a day: 500 Honor + EXP Ball; 9 wins: another 500 Honor + EXP Ball.";

    /// <summary>
    /// Built under the hud by BuildPrompt, so switching pages does not take it away.
    /// </summary>
    private readonly RectNode _prompt;
    private Text _record = null!;
    private Text _matchText = null!;
    private Button _primary = null!;
    private Button _buyPoints = null!;
    private Text _promptText = null!;

    /// <summary>The record text as drawn.</summary>
    public string RecordText => _record.Value;

    /// <summary>The match box text as drawn.</summary>
    public string MatchText => _matchText.Value;

    /// <summary>The main button.</summary>
    public Button PrimaryButton => _primary;

    /// <summary>The main button's label.</summary>
    public string PrimaryLabel => _primary.Node.FindComponent<Text>()!.Value;

    /// <summary>"BUY ARENA POINTS".</summary>
    public Button BuyPointsButton => _buyPoints;

    /// <summary>The buy button's label.</summary>
    public string BuyPointsLabel => _buyPoints.Node.FindComponent<Text>()!.Value;

    /// <summary>The accept prompt's text as drawn.</summary>
    public string PromptText => _promptText.Value;

    /// <summary>Whether the accept prompt shows.</summary>
    public bool PromptShown => _prompt.ActiveSelf;

    /// <summary>Asks the server for the record and the number of heroes taking part, and redraws.</summary>
    public void Refresh()
    {
        // Both requests are answered later through the handlers; the redraw at the end shows what
        // is known so far, or the waiting text if no record has come yet.
        _send(ArenaPacket.Detail, ArenaPacket.WriteDetail);
        _send(ArenaPacket.Fighters, w => ArenaPacket.WriteFighters(w, 1));
        RedrawQualifier();
    }

    /// <summary>The main button: quit the match or the queue, answer, or sign up (from level 70).</summary>
    public void Primary()
    {
        // Without a record the status counts as 0 and the null tests skip the first three
        // branches, so the button acts as a sign-up.
        var status = _detail?.Status ?? 0;
        if (_detail != null && status == ArenaPacket.Fighting)
        {
            Interact(ArenaPacket.QuitMatch, 0);
        }
        else if (_detail != null && status == ArenaPacket.Inviting)
        {
            // Brings the prompt back after it was hidden; nothing is sent until Accept or Give up
            // is tapped.
            ShowPrompt();
        }
        else if (_detail != null && status == ArenaPacket.Waiting)
        {
            Interact(ArenaPacket.Quit, 0);
        }
        else if (_hero() is not { } hero || hero.Level >= ArenaPacket.MinLevel)
        {
            // When no hero is known the level cannot be tested here, so the request is sent and
            // the server's reply decides.
            Interact(ArenaPacket.SignUp, 0);
        }
        else
        {
            _status("Only level " + D(ArenaPacket.MinLevel) + "+ heroes can sign up for the Qualifier.");
        }
    }

    /// <summary>Answers the found match (1 accept, 2 give up) and closes the prompt.</summary>
    public void Answer(uint option)
    {
        // The prompt closes and the message appears at once, without waiting for the server to
        // confirm the answer.
        _prompt.SetActive(false);
        Interact(ArenaPacket.Answer, option);
        _status(option == ArenaPacket.Accept ? "Accepted. Waiting for your opponent..." : "You gave up the match.");
    }

    /// <summary>
    /// Lays out the record on the left half, and the match box, buttons and rules on the right.
    /// Record and match texts start empty and are filled by RedrawQualifier, which also replaces
    /// the "SIGN UP" label as the status changes.
    /// </summary>
    private RectNode BuildQualifier(RectNode body)
    {
        var page = UiKit.Stretch("Qualifier", body);
        var left = UiKit.Rect("Record", page, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-15, 0));
        UiKit.Surface(left);
        UiKit.Caption(left, "MY ARENA RECORD", 20, 12, 400);
        _record = UiKit.Label(UiKit.Rect("Text", left, Vector2.Zero, Vector2.One, new Vector2(24, 20), new Vector2(-20, -50)), string.Empty, 26, TextAnchor.UpperLeft);
        _record.LineSpacing = 1.3f;
        _record.TapTarget = false;

        var match = UiKit.Rect("MatchBox", page, new Vector2(0.5f, 1), Vector2.One, new Vector2(15, -250), Vector2.Zero);
        UiKit.Surface(match);
        UiKit.Caption(match, "MATCH", 20, 12, 300);
        _matchText = UiKit.Label(UiKit.Rect("Text", match, Vector2.Zero, Vector2.One, new Vector2(24, 16), new Vector2(-20, -50)), string.Empty, 24, TextAnchor.UpperLeft);
        _matchText.TapTarget = false;

        _primary = UiKit.Button(UiKit.Rect("Primary", page, new Vector2(0.5f, 1), Vector2.One, new Vector2(15, -336), new Vector2(0, -266)), "SIGN UP", Primary, 28, UiKit.Positive);
        _buyPoints = UiKit.Button(UiKit.Rect("BuyPoints", page, new Vector2(0.5f, 1), new Vector2(0.86f, 1), new Vector2(15, -410), new Vector2(-6, -350)), "BUY ARENA POINTS", () => Interact(ArenaPacket.BuyPoints, 0), 24);
        var buyLabel = _buyPoints.Node.FindComponent<Text>()!;
        // The label carries a cost whose length varies, so its size may shrink from 24 down to 14
        // to fit the button.
        buyLabel.BestFit = true;
        buyLabel.MinSize = 14;
        buyLabel.MaxSize = 24;
        buyLabel.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.Button(UiKit.Rect("Refresh", page, new Vector2(0.86f, 1), Vector2.One, new Vector2(6, -410), new Vector2(0, -350)), "REFRESH", Refresh, 24);
        var rules = UiKit.Label(UiKit.Rect("Rules", page, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(15, 0), new Vector2(0, 160)), Rules, 19, TextAnchor.LowerLeft, UiKit.Muted);
        rules.RichText = false;
        rules.TapTarget = false;
        return page;
    }

    /// <summary>
    /// Makes a box 1000 wide and 180 high at the top centre of the hud, hidden until ShowPrompt.
    /// PromptTick runs from its ticker and writes the text, so none is set here.
    /// </summary>
    private RectNode BuildPrompt(Node hud)
    {
        var prompt = UiKit.Rect("ArenaPrompt", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-500, -310), new Vector2(500, -130));
        prompt.Add<Image>().Color = UiKit.Panel;
        prompt.Add<ThemeSurface>();
        _promptText = UiKit.Label(UiKit.Rect("Text", prompt, new Vector2(0, 0.45f), Vector2.One, new Vector2(20, 0), new Vector2(-20, -8)), string.Empty, 26, TextAnchor.MiddleCenter);
        _promptText.TapTarget = false;
        UiKit.Button(UiKit.Rect("Accept", prompt, Vector2.Zero, new Vector2(0.5f, 0.45f), new Vector2(24, 16), new Vector2(-12, 0)), "ACCEPT", () => Answer(ArenaPacket.Accept), 26, UiKit.Positive);
        UiKit.Button(UiKit.Rect("GiveUp", prompt, new Vector2(0.5f, 0), new Vector2(1, 0.45f), new Vector2(12, 16), new Vector2(-24, 0)), "GIVE UP", () => Answer(ArenaPacket.Decline), 26, UiKit.Danger);
        prompt.Add<EmotionTicker>().Tick = PromptTick;
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>
    /// Rebuilds the page from the stored fields without sending anything, so handlers can call it
    /// after any change.
    /// </summary>
    private void RedrawQualifier()
    {
        var d = _detail;
        var status = d?.Status ?? 0;
        if (d == null)
        {
            _record.Value = "Asking the server...";
        }
        else
        {
            // Rank 0 means no rank and is spelled out. The day's wins and losses are added as
            // long, so the sum is not held to the width of the fields: 7 wins and 5 losses show as
            // "12 / 20".
            var text = "Status   " + StatusName(d.Status)
                + "\nRank today   " + (d.Rank != 0 ? "#" + D(d.Rank) : "<color=#8a8494>unranked</color>")
                + "\nArena Points   <color=#ffffff>" + N0(d.Points)
                + "</color>\nHonor Points   <color=#f2c568>" + N0(d.Honor)
                + "</color>   (earned " + N0(d.HonorTotal)
                + ")\nToday   <color=#7fdc7f>" + D(d.TodayWin)
                + " wins</color> / <color=#e06060>" + D(d.TodayLose)
                + " losses</color>\nTotal   <color=#7fdc7f>" + D(d.TotalWin)
                + " wins</color> / <color=#e06060>" + D(d.TotalLose)
                + " losses</color>\nMatches today   " + D((long)d.TodayWin + d.TodayLose) + " / 20";
            // A negative count means there is no figure to show, so the line is left out; zero is
            // a real count and is drawn.
            if (_participants >= 0)
            {
                text += "\nHeroes taking part   " + D(_participants);
            }

            _record.Value = text;
        }

        // Uses both texts on two lines when both are set, otherwise whichever is not empty. If
        // both are empty, the grey text below is chosen by status.
        var match = _match.Length > 0 && _score.Length > 0 ? _match + "\n" + _score : _match.Length > 0 ? _match : _score;
        _matchText.Value = match.Length > 0 ? match
            : "<color=#8a8494>" + (status == ArenaPacket.Waiting ? "Waiting for the system to find an opponent." : "No match.") + "</color>";

        var label = _primary.Node.FindComponent<Text>()!;
        label.Value = status switch
        {
            ArenaPacket.Fighting => "QUIT MATCH",
            ArenaPacket.Inviting => "ANSWER",
            ArenaPacket.Waiting => "QUIT QUEUE",
            _ => "SIGN UP",
        };
        // Status 0, which also covers a missing record, gets the positive colour; other statuses
        // get the danger colour, ANSWER included.
        _primary.TargetGraphic!.Color = status == 0 ? UiKit.Positive : UiKit.Danger;

        // Offered only when the record is known and below the cap, which also keeps the
        // subtraction below positive.
        var buy = d != null && d.Points < ArenaPacket.BuyCap;
        _buyPoints.Node.Parent!.SetActive(buy);
        if (buy)
        {
            // The cast comes before the multiplication, so the product is worked out in long. A
            // hero 40 points short pays 40 * SilverPerPoint.
            var cost = (long)(ArenaPacket.BuyCap - d!.Points) * ArenaPacket.SilverPerPoint;
            _buyPoints.Node.FindComponent<Text>()!.Value = "BUY POINTS TO " + D(ArenaPacket.BuyCap) + "  (" + N0(cost) + " silver)";
            // With no hero known the purse cannot be checked, so the button stays usable.
            _buyPoints.Interactable = _hero() is not { } hero || hero.Money >= cost;
        }
    }

    /// <summary>
    /// Turns one server event into field changes and an optional status message. A null report
    /// means the event is drawn without a message; an unknown type returns early and changes
    /// nothing.
    /// </summary>
    private void OnInteractive(ArenaPacket.Info i)
    {
        string? report;
        switch (i.Type)
        {
            case ArenaPacket.SignedUp:
                report = "You signed up for the Qualifier. Waiting for an opponent...";
                break;
            case ArenaPacket.Left:
                _match = _score = string.Empty;
                _prompt.SetActive(false);
                report = "You left the Qualifier.";
                break;
            case ArenaPacket.Found:
                // Must be set before ShowPrompt, which draws the opponent's text immediately.
                _opponent = Describe(i);
                _match = "Opponent found: " + _opponent;
                ShowPrompt();
                report = null;
                break;
            case ArenaPacket.OpponentGaveUp:
                _prompt.SetActive(false);
                report = "Your Qualifier opponent gave up.";
                break;
            case ArenaPacket.Status:
                // Only the status inside the held record is replaced, by copying the record.
                // Without a record there is nothing to update, and the next full detail brings the
                // status.
                if (_detail != null)
                {
                    _detail = _detail with { Status = i.Option };
                }

                // Any status but Inviting means the invitation is over, so a prompt still open
                // would offer an answer to nothing.
                if (i.Option != ArenaPacket.Inviting)
                {
                    _prompt.SetActive(false);
                }

                report = null;
                break;
            case ArenaPacket.Kicked:
                _prompt.SetActive(false);
                _match = string.Empty;
                report = "You don't have enough Arena Points for the Qualifier.";
                break;
            case ArenaPacket.Start:
                _prompt.SetActive(false);
                _opponent = Describe(i);
                _match = "Fighting " + _opponent + "\n<color=#8a8494>10 s of immunity, then 5 minutes. Leaving the arena forfeits.</color>";
                // Drops the damage line of the previous match, which would otherwise stand under
                // the new opponent until the next score arrives.
                _score = string.Empty;
                report = "Qualifier start! You fight " + i.Name + ".";
                break;
            case ArenaPacket.Result:
                _prompt.SetActive(false);
                // Option 1 is a win and any other value a loss. _score is kept, so the final
                // damage stays visible under the result.
                var won = i.Option == 1;
                _match = won ? "<color=#7fdc7f>You won the last match.</color>" : "<color=#e06060>You lost the last match.</color>";
                report = won ? "You won the Qualifier match!" : "You lost the Qualifier match.";
                break;
            default:
                return;
        }

        if (report != null)
        {
            _status(report);
        }

        RedrawQualifier();
    }

    /// <summary>
    /// Replaces the whole record. A frame that does not parse leaves the record and the screen as
    /// they were.
    /// </summary>
    private void OnDetail(byte[] frame)
    {
        if (ArenaPacket.ParseDetail(frame) is not { } d)
        {
            return;
        }

        _detail = d;
        if (d.Status != ArenaPacket.Inviting)
        {
            _prompt.SetActive(false);
        }

        // Relies on the numeric order of the statuses: values below Inviting have no match to
        // describe, so opponent, score and last-result texts are cleared.
        if (d.Status < ArenaPacket.Inviting)
        {
            _match = _score = string.Empty;
        }

        RedrawQualifier();
        // The Honor Points in the record also feed the store page; the call returns at once when
        // another tab is open.
        RedrawStore();
    }

    private void OnScore(byte[] frame)
    {
        if (!ArenaPacket.ParseScore(frame, out var uid1, out var name1, out var damage1, out _, out var name2, out var damage2))
        {
            return;
        }

        // If the first uid is not the hero's, the second side is taken as the hero. With damages
        // 300 and 500 and a foreign first uid, "you" is 500, the opponent has 300, and name1 is
        // shown.
        var mine = uid1 == HeroId;
        var (you, theirs, name) = mine ? (damage1, damage2, name2) : (damage2, damage1, name1);
        _score = "Damage  <color=#7fdc7f>" + N0(you) + "</color> you  :  " + UiKit.Escape(name) + " <color=#e06060>" + N0(theirs) + "</color>";
        RedrawQualifier();
    }

    private void ShowPrompt()
    {
        // The deadline is set only when the prompt opens from hidden, so calling this again while
        // it is up does not lengthen the countdown.
        if (!_prompt.ActiveSelf)
        {
            _promptUntil = Now + AcceptSeconds;
        }

        _prompt.SetActive(true);
        _prompt.SetAsLastSibling();
        // Writes the text straight away instead of leaving old words up until the next tick.
        PromptTick();
    }

    private void PromptTick()
    {
        // Rounding up keeps the last second visible: 59.2 s shows 60 and 0.3 s shows 1. At zero
        // the prompt just hides; no answer is sent from here.
        var remaining = (int)Math.Ceiling(_promptUntil - Now);
        if (remaining <= 0)
        {
            _prompt.SetActive(false);
            return;
        }

        _promptText.Value = "Qualifier opponent: " + _opponent + "\nAccept within " + remaining.ToString(CultureInfo.InvariantCulture) + " s. Giving up counts as a loss.";
    }
}
