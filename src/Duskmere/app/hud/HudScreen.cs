using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The always-visible in-game overlay: the hero plate, the battle power badge, the experience bar,
/// the life and mana globes with the vigor badge and the arrow counter, the kill counter, the
/// broadcast banner, the clock line and the chat row. It is fed from outside (<see cref="ShowHero"/>,
/// <see cref="ShowKo"/>, <see cref="ShowArrows"/>, the public fields) and ticked first in every
/// frame. Missing UI art is never an error: pictures are fetched lazily while the pack loads and the
/// screen keeps a code-drawn look without them. This file: the frame, the construction and the tick.
/// </summary>
public sealed partial class HudScreen : UiScreen
{
    /// <summary>Height of the experience bar.</summary>
    public const float ExpBarHeight = 26;

    /// <summary>Scale of the kill counter.</summary>
    public const float KoScale = 1.5f;

    /// <summary>Seconds between two clock rewrites.</summary>
    public const float ClockPeriod = 0.5f;

    /// <summary>Life fill of the fallback orb.</summary>
    public static readonly Vector4 HpColor = new(0.82f, 0.12f, 0.12f, 1);

    /// <summary>Mana fill of the fallback orb.</summary>
    public static readonly Vector4 MpColor = new(0.15f, 0.35f, 0.90f, 1);

    /// <summary>Fill of the experience bar.</summary>
    public static readonly Vector4 ExpColor = new(0.35f, 0.75f, 0.25f, 1);

    private readonly HudScreenSetup _setup;
    private HeroInfo? _lastHero;

    /// <summary>Builds the HUD under the safe-area root, hidden until the application shows it in game.</summary>
    public HudScreen(RectNode safeArea, HudScreenSetup? setup = null)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        _setup = setup ?? new HudScreenSetup();
        Root = UiKit.Stretch("Hud", safeArea);
        BuildPlate();
        BuildBattlePower();
        BuildExpBar();
        BuildOrbs();
        BuildChatRow();
        BuildClock();
        BuildBanner();
        Visible = false;
    }

    /// <summary>The last hero shown on the plate (kept to rebuild the globe later).</summary>
    public HeroInfo? Hero => _lastHero;

    /// <summary>Last keep-alive round trip in milliseconds; -1 until the first answer.</summary>
    public int PingMs { get; set; } = -1;

    /// <summary>The hero is mounted (the mana fill then shows the vigor).</summary>
    public bool Riding { get; set; }

    /// <summary>The hero's VIP tier gives unlimited vigor.</summary>
    public bool VigorUnlimited { get; set; }

    /// <summary>Current vigor; -1 until known.</summary>
    public int Vigor { get; set; } = -1;

    /// <summary>Vigor cap.</summary>
    public int VigorMax { get; set; }

    /// <summary>Extra line for the mana caption while riding, or null.</summary>
    public string? VigorLine { get; set; }

    /// <summary>What a tap on a name in the chat log does.</summary>
    public Action<string>? ReplyTo { get; set; }

    /// <summary>Which names in the chat log may be answered.</summary>
    public Func<string, bool>? Replyable { get; set; }

    /// <summary>The profession name of a class code (<see cref="Game.ClassNames.Of"/>).</summary>
    public static string ClassName(byte code) => Game.ClassNames.Of(code);

    /// <summary>
    /// Forgets the account that played (the log-out road): the chat log's lines, the banner, the
    /// kill counter, the ping and vigor readings and the hero last shown. The log's settings stay.
    /// </summary>
    public void Forget()
    {
        ClearChat();
        _banner.SetActive(false);
        _bannerUntil = 0;
        ShowKo(0);
        PingMs = -1;
        Vigor = -1;
        VigorLine = null;
        Riding = false;
        _lastHero = null;
    }

    /// <summary>
    /// The per-frame upkeep: the banner's end, the vigor badge and tip, the one late globe build once
    /// the UI pack has loaded, and the clock line twice a second.
    /// </summary>
    public void Tick()
    {
        var clock = Root.Stage.Clock;
        var now = clock.UnscaledTime;
        TrackFrameTime(clock.UnscaledDelta);
        if (_banner.ActiveSelf && now > _bannerUntil)
        {
            _banner.SetActive(false);
        }

        PlaceVigorBadge();
        KeepVigorTip(now);
        if (_globe == null && !_globeTried && _lastHero != null && UiPack.Current != null)
        {
            ShowHero(_lastHero);
        }

        if (now >= _clockAt)
        {
            _clockAt = now + ClockPeriod;
            RefreshClock();
        }
    }

    private static Text NoTaps(Text label)
    {
        label.TapTarget = false;
        return label;
    }

    private static void Outlined(Text label, Vector4? colour = null, Vector2? distance = null)
    {
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = colour ?? new Vector4(0, 0, 0, 1);
        outline.Distance = distance ?? UiKitDefaults.OutlineDistance;
    }
}

/// <summary>
/// What the HUD reads from its surroundings; the defaults are the real parts.
/// </summary>
public sealed record HudScreenSetup
{
    /// <summary>The local date and time of the clock line and the blessing's end.</summary>
    public Func<DateTime> LocalNow { get; init; } = () => DateTime.Now;

    /// <summary>The updater's notice for the clock line, or null; the app gives the updater's, a HUD
    /// built alone shows none.</summary>
    public Func<string?> UpdaterNotice { get; init; } = () => null;
}
