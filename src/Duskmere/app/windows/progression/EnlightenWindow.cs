using System.Globalization;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Enlightenment: a hero of level 90 or more spends one Enlighten Point to enlighten a player at
/// least 20 levels lower within 9 steps, who then gets bonus experience in slices. The window
/// lists the players nearby who qualify, shows the points (attribute 41 of the hero's update, in
/// hundredths) and the slices still to come, sends the enlighten and thank requests on 1127 and
/// reads the server's notices on the same type.
/// </summary>
public sealed class EnlightenWindow
{

    /// <summary>The hero update attribute that carries the points.</summary>
    public const uint PointsAttribute = 41;

    /// <summary>Steps within which a player can be enlightened (either axis).</summary>
    public const int Range = 9;

    /// <summary>Levels a player must lie below the hero.</summary>
    public const int LevelGap = 20;

    /// <summary>The level from which a hero enlightens others.</summary>
    public const int MinLevel = 90;

    /// <summary>Cells (either axis) within which players are listed at all.</summary>
    private const int ListRange = 2 * Range;

    /// <summary>The pending counter's estimate of one slice.</summary>
    private const int PerSlice = 120;

    private const string Grey = "<color=#a6a8ae>";

    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Func<HeroInfo?> _hero;
    private readonly Func<IEnumerable<Entity>> _players;
    private readonly Func<(int X, int Y)> _heroAt;
    private readonly Func<uint, string> _nameOf;
    private readonly Action<string> _say;
    private readonly Action<string, Action> _ask;
    private readonly ListWindow _w;
    private int _points = -1;
    private int _pending;
    private uint _thankTo;
    private string _thankName = string.Empty;
    private float _next;

    /// <summary>Builds the hidden list window under <paramref name="hud"/>.</summary>
    public EnlightenWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Func<IEnumerable<Entity>> players, Func<(int X, int Y)> heroAt, Func<uint, string> nameOf, Action<string> say, Action<string, Action> ask)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _players = players ?? throw new ArgumentNullException(nameof(players));
        _heroAt = heroAt ?? throw new ArgumentNullException(nameof(heroAt));
        _nameOf = nameOf ?? throw new ArgumentNullException(nameof(nameOf));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        _ask = ask ?? throw new ArgumentNullException(nameof(ask));
        _w = new ListWindow(hud, "Enlighten", "Enlighten", "Share your experience with lower-level players");
    }

    /// <summary>The list window.</summary>
    public ListWindow List => _w;

    /// <summary>The window's panel.</summary>
    public RectNode Root => _w.Root;

    /// <summary>The hero's Enlighten Points in hundredths; -1 until the first update.</summary>
    public int Points => _points;

    /// <summary>The enlightened-experience counter the server last reported.</summary>
    public int Pending => _pending;

    /// <summary>Who enlightened the hero and is still to be thanked (0: nobody).</summary>
    public uint ThankTo => _thankTo;

    /// <summary>Whether the window is shown; showing refreshes at once.</summary>
    public bool Visible
    {
        get => _w.Visible;
        set
        {
            _w.Visible = value;
            if (value)
            {
                Refresh();
            }
        }
    }

    private float Now => _w.Root.Stage.Clock.UnscaledTime;

    /// <summary>Every frame: rebuilds the list at most once a second while shown, at once after a change.</summary>
    public void Tick()
    {
        if (!Visible || Now < _next)
        {
            return;
        }

        Refresh();
    }

    /// <summary>Whether the hero may enlighten <paramref name="e"/>: a player 20 levels below a hero of level 90 or more.</summary>
    public bool CanEnlighten(Entity? e) =>
        e is { Kind: EntityKind.Player } && _hero() is { } hero && hero.Level >= MinLevel && e.Level <= hero.Level - LevelGap;

    /// <summary>Checks the hero, the points, the level gap and the distance, then asks the server; refusals go to the status line.</summary>
    public void Enlighten(Entity? e)
    {
        if (e == null || _hero() is not { } hero)
        {
            return;
        }

        var name = e.Name ?? _nameOf(e.Id);
        var (dx, dy) = Offset(e);
        if (hero.Level < MinLevel)
        {
            _say("You must reach level 90 to enlighten others.");
        }
        else if ((uint)_points < 100)
        {
            // Unsigned on purpose: before the first update (-1) the server decides.
            _say("You have no Enlighten Points left today. They come back at 00:00.");
        }
        else if (e.Level > hero.Level - LevelGap)
        {
            _say(name + " must be at least 20 levels below you.");
        }
        else if (Math.Abs(dx) > Range || Math.Abs(dy) > Range)
        {
            _say(name + " is too far away: walk within 9 steps.");
        }
        else
        {
            var id = hero.Id;
            var target = e.Id;
            _send(Msg.Coach, w => w.U16(0).U16(0).U32(id).U32(target).U16(0).U16(0).I32(dx).I32(dy));
            _next = 0;
        }
    }

    /// <summary>Sets the points (in hundredths, capped at <see cref="int.MaxValue"/>) and refreshes on the next tick.</summary>
    public void SetPoints(ulong value)
    {
        _points = (int)Math.Min(value, int.MaxValue);
        _next = 0;
    }

    /// <summary>A received 1127 frame, header included: enlightened (0), thanked (1) or slices pending (2).</summary>
    public void OnPacket(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < 18 || _hero() is not { } hero)
        {
            return;
        }

        var r = new FrameReader(frame);
        var mode = r.U16(4);
        var first = r.U32(8);
        var second = r.U32(12);
        if (mode == 0 && first == hero.Id)
        {
            if (_points >= 100)
            {
                _points -= 100;
            }

            _say("You enlightened " + _nameOf(second) + ".");
        }
        else if (mode == 0 && second == hero.Id)
        {
            _thankTo = first;
            _thankName = _nameOf(first);
            _ask("You were enlightened by " + UiKit.Escape(_thankName) + "! Your bonus EXP arrives every 20 minutes online. Thank them?", Thank);
        }
        else if (mode == 1 && second == hero.Id)
        {
            _say(_nameOf(first) + " thanks you for the enlightenment.");
        }
        else if (mode == 2 && first == hero.Id)
        {
            var was = _pending;
            _pending = r.U16(16);
            if (_pending == 0 && was > 0)
            {
                _say("You have received all of your enlightened EXP.");
            }
        }

        _next = 0;
    }

    /// <summary>Thanks the recorded enlightener once.</summary>
    public void Thank()
    {
        if (_hero() is not { } hero || _thankTo == 0)
        {
            return;
        }

        var id = hero.Id;
        var to = _thankTo;
        _send(Msg.Coach, w => w.U16(1).U16(0).U32(id).U32(to).Zeros(12));
        _say("You thanked " + _thankName + ".");
        _thankTo = 0;
    }

    /// <summary>Refreshes at once, then the points, the pending counter and the list window's own description.</summary>
    public string Describe()
    {
        Refresh();
        return "points=" + _points.ToString(CultureInfo.InvariantCulture) + " pending=" + _pending.ToString(CultureInfo.InvariantCulture) + " | " + _w.Describe();
    }

    /// <summary>Runs the button of line <paramref name="line"/> when it exists, is enabled and has an action.</summary>
    public void AutoTestPress(int line) => _w.Press(line);

    /// <summary>The points as the summary shows them: hundredths as "0.#" in the current culture, "?" before the first update.</summary>
    public static string PointsText(int points) =>
        points < 0 ? "?" : (points / 100m).ToString("0.#", CultureInfo.CurrentCulture);

    /// <summary>Slices of enlightened experience still to come for a pending counter above 0.</summary>
    public static int Slices(int pending) => Math.Max((pending + PerSlice - 1) / PerSlice, 1);

    private (int Dx, int Dy) Offset(Entity e)
    {
        var (x, y) = _heroAt();
        return (e.X - x, e.Y - y);
    }

    private void Refresh()
    {
        _next = Now + 1;
        if (_hero() is not { } hero)
        {
            return;
        }

        var summary = new StringBuilder("<b>Enlighten Points: ").Append(PointsText(_points)).Append("</b>");
        if (hero.Level < MinLevel)
        {
            summary.Append("   ").Append(Grey).Append("(from level 90)</color>");
        }

        summary.Append("\nEach point enlightens one player 20+ levels below you, within 9 steps. Points are given daily and cleared at 00:00.");
        if (_pending > 0)
        {
            summary.Append("\n<color=#7ad07a>Enlightened EXP still to come: about ")
                .Append(Slices(_pending).ToString(CultureInfo.InvariantCulture))
                .Append(" slice(s), one every 20 minutes online.</color>");
        }

        var top = hero.Level - LevelGap;
        var candidates = new List<(Entity E, int Dx, int Dy)>();
        foreach (var e in _players())
        {
            if (e.Kind != EntityKind.Player || e.Id == hero.Id || e.Level > top)
            {
                continue;
            }

            var (dx, dy) = Offset(e);
            if (Math.Abs(dx) <= ListRange && Math.Abs(dy) <= ListRange)
            {
                candidates.Add((e, Math.Abs(dx), Math.Abs(dy)));
            }
        }

        candidates.Sort((a, b) => (a.Dx + a.Dy).CompareTo(b.Dx + b.Dy));
        var lines = new List<ListWindow.Line>(candidates.Count);
        foreach (var (e, dx, dy) in candidates)
        {
            var near = dx <= Range && dy <= Range;
            var text = "<b>" + UiKit.Escape(e.Name ?? _nameOf(e.Id)) + "</b>   Lv " + e.Level.ToString(CultureInfo.InvariantCulture)
                + (near ? string.Empty : "   " + Grey + "(walk closer)</color>");
            var target = e;
            lines.Add(new ListWindow.Line(text, "ENLIGHTEN", () => Enlighten(target), hero.Level >= MinLevel && _points != 0 && near));
        }

        if (lines.Count == 0)
        {
            lines.Add(new ListWindow.Line(Grey + "No player 20+ levels below you is nearby.</color>"));
        }

        _w.Set(summary.ToString(), lines, "You can also tap a player and choose Enlighten. A player can be enlightened 5 times a day.");
    }
}
