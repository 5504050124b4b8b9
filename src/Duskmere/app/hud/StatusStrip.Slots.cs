/*
 * Defines what the status strip shows and how its times are worded. Build runs once, from the
 * first Tick, and calls Add for each state; Add makes the widgets and a Slot holding functions
 * rather than values. Rebuild later calls those functions to decide whether a slot is on, what
 * stands under it and which picture it has, so Hero can be replaced without building the slots
 * again. Countdowns go through Left, which settles the difference between UTC and local times.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The eight slots, their time texts and the nobility slot's functions.</summary>
public sealed partial class StatusStrip
{
    /// <summary>The time line of a time span: "3d", "5h07", "12:05" or "0:09".</summary>
    public static string Short(TimeSpan t)
    {
        var inv = CultureInfo.InvariantCulture;
        // The largest unit decides the form and smaller ones are cut off, not rounded: 3 days 23
        // hours gives "3d", and 5 hours 7 minutes 59 seconds gives "5h07".
        if (t.TotalDays >= 1)
        {
            return ((long)t.TotalDays).ToString(inv) + "d";
        }

        if (t.TotalHours >= 1)
        {
            return ((long)t.TotalHours).ToString(inv) + "h" + t.Minutes.ToString("00", inv);
        }

        // A span already past has negative parts, which are held at zero and give "0:00".
        return Math.Max(0, t.Minutes).ToString(inv) + ":" + Math.Max(0, t.Seconds).ToString("00", inv);
    }

    /// <summary>"Remaining time: 02Hr 05Min 30Sec" from now to <paramref name="until"/>, never below zero.</summary>
    public string Remaining(DateTime until)
    {
        var t = Left(until);
        if (t < TimeSpan.Zero)
        {
            t = TimeSpan.Zero;
        }

        // Uses the total hours, so days are not lost: 2 days and 3 hours read "51Hr".
        return string.Format(CultureInfo.InvariantCulture, "Remaining time: {0:00}Hr {1:00}Min {2:00}Sec", (long)t.TotalHours, t.Minutes, t.Seconds);
    }

    /// <summary>The nobility slot's picture key for the hero's medal and sex.</summary>
    public string NobleIcon() => NobleIconKey(Hero?.NobilityMedal ?? 0, Hero?.Female ?? false);

    /// <summary>The picture key of a nobility medal.</summary>
    public static string NobleIconKey(int medal, bool female) => medal switch
    {
        1 => "status/noble/xj",
        3 => "status/noble/zj",
        5 => "status/noble/bj",
        7 => "status/noble/hj",
        9 => "status/noble/gj",
        12 => female ? "status/noble/vw" : "status/noble/w",
        _ => "status/noble/pm",
    };

    /// <summary>The nobility tip: donation, ranking place, rank name and the rule.</summary>
    public string NobleTip()
    {
        var h = Hero;
        // The place counts from 0, so 0 reads "1" and 49 reads "50". Anything outside that range,
        // or no hero, reads "--".
        var place = h != null && h.NobilityPlace is >= 0 and <= 49 ? (h.NobilityPlace + 1).ToString(CultureInfo.CurrentCulture) : "--";
        var rank = h == null || h.NobilityMedal == 0 ? "Commoner"
            : h.NobilityMedal == 12 && h.Female ? "Queen"
            : NobilityPacket.Title(h.NobilityMedal);
        return "Donation: " + (h?.NobilityDonated ?? 0).ToString("N0", CultureInfo.CurrentCulture)
            + "\nRanking: " + place
            + "\nNoble Rank: " + rank
            + "\nPlayers above level 70 can donate silver to win a noble rank and battle power bonus.";
    }

    /// <summary>The time from now to <paramref name="until"/>. The world model keeps its end times
    /// in UTC; a time of a different kind than the clock's is compared in UTC.</summary>
    private TimeSpan Left(DateTime until)
    {
        var now = _localNow();
        // Subtracting two DateTimes ignores their Kind, so unlike kinds must be converted first.
        // MaxValue and MinValue stand for no end and no time, and are kept out of the time zone
        // conversion.
        if (until.Kind == now.Kind || until == DateTime.MaxValue || until == DateTime.MinValue)
        {
            return until - now;
        }

        // At UTC+2, an end of 12:00 UTC seen at 13:30 local time leaves 30 minutes; plain
        // subtraction would give minus 90. ToUniversalTime takes a time of unspecified kind as
        // local.
        return until.ToUniversalTime() - now.ToUniversalTime();
    }

    /// <summary>
    /// A default time means the state is not set. DateTime.MaxValue passes as later, so a state
    /// without an end is on, and ShortLeft leaves its time line empty.
    /// </summary>
    private bool Later(DateTime until) => until != default && Left(until) > TimeSpan.Zero;

    private string ShortLeft(DateTime until) => until == DateTime.MaxValue ? string.Empty : Short(Left(until));

    /// <summary>An end time as the player reads it, in local time.</summary>
    private static string Date(DateTime until) =>
        (until.Kind == DateTimeKind.Utc ? until.ToLocalTime() : until).ToString("yyyy'/'MM'/'dd'/'HH", CultureInfo.InvariantCulture);

    /// <summary>
    /// The order of the calls is the order on screen, as Rebuild packs the active slots from the
    /// left. Timed states pass only their end time and get the default on and label functions; the
    /// others pass a default time and bring their own.
    /// </summary>
    private void Build()
    {
        _built = true;
        Add("status/bless", "BlessFlag", "Heaven Blessing", () => Hero?.BlessedUntil ?? default,
            tip: () => "Heaven Blessing\nExpired date: " + Date(Hero?.BlessedUntil ?? default) + "\n" + BlessNote);
        Add("status/ride", null, "Mounting", () => default, on: () => RideVigor != null, label: () => RideVigor,
            tip: () => RideTip?.Invoke() ?? "Mounting");
        // The empty label is needed: without one, Add would fall back to the time left until a
        // default time and show "0:00". IconKey replaces the starting picture as the medal
        // changes, and OpenNobility runs before the tip text is read.
        Add("status/noble/pm", null, "Nobility", () => default, on: () => Hero?.NobilityKnown == true, label: () => string.Empty,
            tip: NobleTip, iconKey: NobleIcon, open: () => OpenNobility?.Invoke());
        Add("status/dblexp", "DblExpFlag", "Double EXP", () => Hero?.DoubleExpUntil ?? default,
            tip: () => "Double EXP\n" + Remaining(Hero?.DoubleExpUntil ?? default) + "\n" + DblExpNote);
        Add("status/lucky", "Lucky", "Lucky", () => Hero?.LuckyUntil ?? default,
            tip: () => "Lucky\n" + Remaining(Hero?.LuckyUntil ?? default) + "\n" + LuckyNote);
        Add("status/curse", "CurseFlag", "Curse", () => Hero?.CursedUntil ?? default,
            tip: () => "Curse\n" + Remaining(Hero?.CursedUntil ?? default) + "\n" + CurseNote);
        // Has no tip function, so a tap shows the slot's name.
        Add("status/training", "BlessFlag-green", "Online Training", () => default, on: () => Hero?.Training == true, label: () => string.Empty);
        // CounterKillKnown decides whether the slot is on show, while CounterKillEnabled only
        // picks the wording and the dimming.
        Add("status/counterkill", null, "Counter-Kill", () => default, on: () => Hero?.CounterKillKnown == true,
            label: () => Hero?.CounterKillEnabled == true ? "ON" : "OFF",
            tip: () => Hero?.CounterKillEnabled == true ? "Counter-Kill switch is on." : "Counter-Kill switch is off.",
            dim: () => Hero?.CounterKillEnabled != true);
    }

    /// <summary>
    /// Matches the names passed to Add, so a renamed slot must be changed here too or it falls back
    /// to its full name in capitals.
    /// </summary>
    private static string FallbackText(string name) => name switch
    {
        "Heaven Blessing" => "BLESS",
        "Mounting" => "RIDE",
        "Nobility" => "NOBLE",
        "Double EXP" => "EXP",
        "Online Training" => "TRAIN",
        "Counter-Kill" => "CK",
        _ => name.ToUpperInvariant(),
    };

    private void Add(string key, string? effect, string name, Func<DateTime> until, Func<bool>? on = null, Func<string?>? label = null,
        Func<string?>? tip = null, Func<bool>? dim = null, Func<string?>? iconKey = null, Action? open = null)
    {
        // May be null when no UI pack is present. The icon is then transparent and the fallback
        // text shows; Rebuild asks again while the slot is on without a texture or an animated
        // icon.
        var picture = Picture(key);
        var go = UiKit.Rect(name, _root, new Vector2(0, 1), new Vector2(0, 1));
        go.Pivot = new Vector2(0, 1);
        go.Size = new Vector2(Size, Size);
        UiKit.Surface(go);

        var iconAt = UiKit.Rect("Icon", go, Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3));
        var icon = iconAt.Add<RawImage>();
        icon.TapTarget = false;
        icon.Texture = picture;
        icon.Color = picture != null ? Vector4.One : Vector4.Zero;

        var fallback = UiKit.Label(go, FallbackText(name), 17, TextAnchor.MiddleCenter, UiKit.Accent);
        fallback.Node.Name = "Fallback";
        fallback.TapTarget = false;
        fallback.RichText = false;
        fallback.Enabled = picture == null;

        // Hangs below the icon and reaches 20 units past it on both sides, 98 in all. With slots
        // 66 apart neighbouring lines overlap, so only short texts fit.
        var timeAt = UiKit.Rect("Time", go, Vector2.Zero, new Vector2(1, 0), new Vector2(-20, -26), new Vector2(20, 0));
        var time = UiKit.Label(timeAt, string.Empty, 18, TextAnchor.UpperCenter, Vector4.One);
        time.TapTarget = false;
        time.RichText = false;
        var outline = time.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 1);

        // The until function is used only in these two defaults; a slot that passes both on and
        // label never has it called.
        var slot = new Slot(key, name, effect, go, time, fallback, icon, on ?? (() => Later(until())), label ?? (() => ShortLeft(until())))
        {
            Tip = tip,
            Dim = dim,
            IconKey = iconKey,
            Open = open,
        };

        var button = go.Add<Button>();
        button.Transition = Transition.None;
        button.OnClick.AddListener(() => ShowTip(slot));
        // Stays hidden until Rebuild finds the state on and gives the slot its place in the row.
        go.SetActive(false);
        _slots.Add(slot);
    }
}
