using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The paid broadcast channel: checks and confirms a message, sends it, lists the queue ("RELEASE
/// SOON") and the player's own queued messages ("MY MESSAGES") ten a page, offers the two urgent
/// moves on each listed message and tells the player where a message now stands. The messages
/// themselves arrive later as talk lines and are not shown here. Main thread only.
/// </summary>
public sealed partial class BroadcastWindow
{
    public const ushort MsgBroadcast = Msg.Broadcast;
    public const ushort MsgBroadcastList = Msg.BroadcastList;

    /// <summary>Crowns for queueing a message.</summary>
    public const uint SendCost = 5;

    /// <summary>Crowns for moving a message 5 places forward.</summary>
    public const uint Urgent5Cost = 5;

    /// <summary>Crowns for moving a message to the first place.</summary>
    public const uint Urgent15Cost = 15;

    public const int Urgent5Places = 5;
    public const int MinLevel = 50;

    /// <summary>Most characters in a message.</summary>
    public const int MaxText = 80;

    public const byte ActReleaseSoon = 1;
    public const byte ActMine = 2;
    public const byte ActSend = 3;
    public const byte ActUrgent15 = 4;
    public const byte ActUrgent5 = 5;

    /// <summary>Pay type: premium currency.</summary>
    public const byte PayCrowns = 1;

    public const int PageSize = 10;

    /// <summary>Bytes of one entry in a list page.</summary>
    public const int RowSize = 112;

    private const int ListHead = 12;

    private readonly Entry?[] _entries = new Entry?[PageSize];
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Func<int> _level;
    private readonly Func<uint> _crowns;
    private readonly Func<uint> _heroId;
    private readonly Action<string> _say;
    private int _tab = ActReleaseSoon;
    private uint _page;
    private uint _asked;
    private bool _lastPage;
    private Action? _onConfirm;

    /// <summary>Builds the hidden window "Broadcast" and its hidden confirmation "BroadcastConfirm" under <paramref name="hud"/>.</summary>
    public BroadcastWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<int> level, Func<uint> crowns, Func<uint> heroId, Action<string> say)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _level = level ?? throw new ArgumentNullException(nameof(level));
        _crowns = crowns ?? throw new ArgumentNullException(nameof(crowns));
        _heroId = heroId ?? throw new ArgumentNullException(nameof(heroId));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        (_root, _confirm) = Build(hud);
    }

    /// <summary>Whether the window is presented; showing brings it to the front and asks for page 0 of the current tab.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                Show(_tab, 0);
            }
        }
    }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The confirmation panel.</summary>
    public RectNode ConfirmRoot => _confirm;

    /// <summary>Whether the confirmation is presented.</summary>
    public bool Confirming => UiKit.PanelVisible(_confirm);

    /// <summary>The shown page: slot i for row i, null for an empty slot.</summary>
    public IReadOnlyList<Entry?> Entries => _entries;

    /// <summary>n in decimal with its English ordinal suffix ("1st", "12th", "22nd").</summary>
    public static string Ordinal(long n)
    {
        var tens = Math.Abs(n % 100);
        var suffix = tens is 11 or 12 or 13 ? "th" : Math.Abs(n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>The text with "&lt;" and "&gt;" turned into "‹" and "›", so names and messages never become rich-text tags.</summary>
    public static string Escape(string? s) =>
        string.IsNullOrEmpty(s) ? string.Empty : s.Replace('<', '‹').Replace('>', '›');

    /// <summary>Asks the server for a page of a tab; the rows keep the previous page until the answer comes.</summary>
    public void Show(int tab, uint page)
    {
        _tab = tab;
        _asked = page;
        UiKit.Tab(_soonTab, tab == ActReleaseSoon);
        UiKit.Tab(_mineTab, tab == ActMine);
        _info.Value = "Asking the server...";
        Request((byte)tab, page, null);
    }

    /// <summary>
    /// Checks a message (not empty, level, length, balance) and asks the player to confirm it;
    /// true when the confirmation was shown. <paramref name="sent"/> runs once it was sent.
    /// </summary>
    public bool Ask(string? text, Action? sent)
    {
        var words = (text ?? string.Empty).Trim();
        if (words.Length == 0)
        {
            _say("You didn`t enter anything to broadcast.");
            return false;
        }

        if (_level() < MinLevel)
        {
            _say("You can use the Broadcast channel right after you reach level " + MinLevel.ToString(CultureInfo.CurrentCulture) + ".");
            return false;
        }

        if (words.Length > MaxText)
        {
            _say("The message is too long to broadcast.");
            return false;
        }

        if (_crowns() < SendCost)
        {
            _say("You don`t have enough Crowns to broadcast this message.");
            return false;
        }

        Confirm(
            "Are you sure you want to broadcast it?\n\n<color=#e6c35c>\"" + Escape(words) + "\"</color>\n\nCost: <color=#8fd0ff>"
                + Num(SendCost) + " Crowns</color> (you have " + Balance() + "). Messages go out one a minute, in order.",
            () =>
            {
                Request(ActSend, 0, words);
                sent?.Invoke();
                _say("Broadcast sent for " + Num(SendCost) + " Crowns. Waiting for its place in the list...");
            });
        return true;
    }

    /// <summary>Asks the player to confirm an urgent move (<see cref="ActUrgent5"/> or <see cref="ActUrgent15"/>) of the entry in row <paramref name="index"/>.</summary>
    public void AskUrgent(int index, byte action)
    {
        if (index is < 0 or >= PageSize || _entries[index] is not { } e)
        {
            return;
        }

        var first = action == ActUrgent15;
        var cost = first ? Urgent15Cost : Urgent5Cost;
        if (_crowns() < cost)
        {
            _say("You don`t have enough Crowns to send an urgent message via the Broadcast channel.");
            return;
        }

        var question = first
            ? "Would you like to pay " + Num(Urgent15Cost) + " Crowns to make your message to be the 1st one to be broadcasted?"
            : "Would you like to pay " + Num(Urgent5Cost) + " Crowns to make your message to be the "
                + Ordinal(Math.Max((long)e.Position - (Urgent5Places - 1), 1)) + " one to be broadcasted?";
        var tab = _tab;
        var page = _page;
        Confirm(
            question + "\n\n<color=#e6c35c>" + Escape(e.Name) + ":</color> " + Escape(e.Text) + "\n(now " + Ordinal((long)e.Position + 1) + ")",
            () =>
            {
                Request(action, (uint)index, null);
                Show(tab, page);
            });
    }

    /// <summary>Reads the server's answer to a send or an urgent move and tells the player the new place.</summary>
    public void OnReply(byte[] frame)
    {
        var r = new FrameReader(frame);
        if (r.Length < 12)
        {
            return;
        }

        var place = r.U32(8);
        switch (r.U8(4))
        {
            case ActSend:
                _say("Your message to broadcast ranks at " + Ordinal(place) + " place.");
                break;
            case ActUrgent15:
                _say("You`ve submitted an urgent message. Now your message ranks at 1st place to broadcast.");
                break;
            case ActUrgent5:
                _say("You`ve submitted an urgent message. Your message is " + Ordinal(place) + " in the list to be broadcast.");
                break;
            default:
                return;
        }

        if (Visible)
        {
            Show(_tab, _page);
        }
    }

    /// <summary>
    /// Reads one list frame: a page may come in several frames, and only the one whose first index
    /// is 0 clears the page. Entries cut off by the frame's end are dropped.
    /// </summary>
    public void OnList(byte[] frame)
    {
        var r = new FrameReader(frame);
        if (r.Length < ListHead)
        {
            return;
        }

        var first = (int)r.U16(8);
        var count = (int)r.U16(10);
        if (first == 0)
        {
            Array.Clear(_entries);
            _page = r.U32(4);
            _lastPage = _page < _asked || count < PageSize;
        }

        for (var k = 0; k < count && first + k < PageSize; k++)
        {
            var at = ListHead + (RowSize * k);
            if (!r.Has(at, RowSize))
            {
                break;
            }

            _entries[first + k] = Entry.Read(frame.AsSpan(at, RowSize));
        }

        if (first + count > PageSize - 1 && _page >= _asked)
        {
            _lastPage = false;
        }

        Draw();
    }

    /// <summary>Redraws the rows, the info and empty lines and the pager.</summary>
    public void Draw()
    {
        var hero = _heroId();
        var any = false;
        for (var i = 0; i < PageSize; i++)
        {
            var row = _rows[i];
            if (_entries[i] is not { } e)
            {
                row.Row.SetActive(false);
                continue;
            }

            any = true;
            row.Row.SetActive(true);
            row.Text.Value = RowText(e, e.Sender == hero);
            row.Urgent5.Node.Parent!.SetActive(e.Position != 0);
            row.Urgent15.Node.Parent!.SetActive(e.Position != 0);
        }

        var soon = _tab == ActReleaseSoon;
        _info.Value = soon ? "Waiting to be broadcast, first at the top." : "Your messages waiting to be broadcast.";
        _empty.Value = soon ? "No messages are waiting to be broadcast." : "You haven`t broadcasted any messages.";
        _empty.Node.Parent!.SetActive(!any);
        _pageLabel.Value = "Page " + Num((long)_page + 1);
        _previous.Interactable = _page > 0;
        _next.Interactable = !_lastPage;
    }

    /// <summary>The text of a listed message: place, sender in the own or the others' colour, message and the Crowns spent on it.</summary>
    internal static string RowText(Entry e, bool own) =>
        "<color=#8a8494>" + Num((long)e.Position + 1) + ".</color>  " + (own ? "<color=#7fdc7f>" : "<color=#e6c35c>")
        + Escape(e.Name) + "</color>: " + Escape(e.Text) + "  <color=#8fd0ff>(" + Num(e.Spent) + " Crowns)</color>";

    private void Request(byte action, uint data, string? words) =>
        _send(MsgBroadcast, w =>
        {
            w.U8(action).U8(PayCrowns).U16(0).U32(data);
            if (words != null)
            {
                // The length byte must tell the truth: cut to 80 characters, then to 255 bytes at a character boundary.
                w.U8(1).Counted(words, MaxText);
            }
            else
            {
                w.U8(0);
            }

            w.Zeros(3);
        });

    private void Confirm(string text, Action yes)
    {
        _confirmText.Value = text;
        _status.Value = "You have " + Balance() + " Crowns.";
        _onConfirm = yes;
        var behind = Visible;
        UiKit.ShowPanel(_confirm, true);
        _confirm.SetAsLastSibling();

        // The focus keeps one panel in front; the window stays in view behind its own question.
        if (behind)
        {
            _root.Get<PanelFocus>()?.SetPresented(true);
            _confirm.SetAsLastSibling();
        }
    }

    private void PressConfirm()
    {
        var yes = _onConfirm;
        _onConfirm = null;
        UiKit.ShowPanel(_confirm, false);
        yes?.Invoke();
    }

    private void PressCancel()
    {
        _onConfirm = null;
        UiKit.ShowPanel(_confirm, false);
    }

    private void Turn(int by)
    {
        if (by < 0 && _page > 0)
        {
            Show(_tab, _page - 1);
        }
        else if (by > 0 && !_lastPage)
        {
            Show(_tab, _page + 1);
        }
    }

    private string Balance() => _crowns().ToString("N0", CultureInfo.CurrentCulture);

    private static string Num(long n) => n.ToString(CultureInfo.CurrentCulture);
}
