using System.Collections;
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The auto-test driver: with DM_AUTOTEST=1 the app logs in by itself, creates a hero when asked,
/// runs a timed script once the hero is in the world and quits with status 0 in game, 1 otherwise.
/// Every diagnostic line begins "AUTOTEST".
/// </summary>
public sealed partial class GameApp
{
    private readonly Dictionary<ushort, int> _autoSeen;
    private readonly List<ushort> _autoSeenOrder = [];
    private string? _autoShot;
    private int _seriesShots;
    private bool _recording;
    private int _autoStartX;
    private int _autoStartY;
    private bool _autoArmed;
    private DelayedCall? _autoTimeout;

    /// <summary>The main screenshot's path while a test run is active.</summary>
    internal string? AutoShot => _autoShot;

    /// <summary>Whether the in-world schedule has been armed.</summary>
    internal bool AutoArmed => _autoArmed;

    private IAutoTestWorld? AutoWorld => _world?.AutoTest;

    /// <summary>Starts an auto-test run when DM_AUTOTEST is exactly "1".</summary>
    public void StartAutoTestIfRequested()
    {
        if (Env.Get("DM_AUTOTEST") != "1")
        {
            return;
        }

        var pass = Env.Get("DM_PASS") ?? string.Empty;
        Log.Redact(pass);
        _login.Host.Value = Env.Get("DM_HOST") ?? "127.0.0.1:" + DefaultLoginPort.ToString(CultureInfo.InvariantCulture);
        _login.Account.Value = Env.Get("DM_USER") ?? string.Empty;
        _login.Password.Value = pass;
        _autoShot = Env.Get("DM_SHOT") ?? "autotest.png";
        Log.Info("AUTOTEST start");
        AppDiagnostics.Trace = true;
        _world.AutoRecord = (seconds, fps) => StartRoutine(AutoTestRecord(seconds, fps));
        _world.AutoHud = visible => _hud.Visible = visible;
        StartRoutine(AutoTestLoginWhenReady());
        var timeout = AutoEnv.Current("DM_TIMEOUT") is { } t && t > 0 ? t : 90;
        _autoTimeout = Delay(timeout, AutoTestTimeout);
    }

    /// <summary>Waits for the model and map packs (and any realm reload), then logs in once.</summary>
    public IEnumerator AutoTestLoginWhenReady()
    {
        yield return null;
        while (_realmLoading || ModelPack.Current == null || MapPack.Current == null || _initialUi is { IsDone: false })
        {
            // A damaged pack never loads: say which and fail now rather than at the time-out.
            if (!_realmLoading && AutoTestFailOnDamage())
            {
                yield break;
            }

            yield return null;
        }

        if (!AutoTestFailOnDamage())
        {
            _ = LoginAsync(false);
        }
    }

    /// <summary>Quits with status 1, naming the pack, when a pack is damaged.</summary>
    private bool AutoTestFailOnDamage()
    {
        if (PackDamage() is not { } damage)
        {
            return false;
        }

        _autoTimeout?.Cancel();
        _autoTimeout = null;
        SetStatus(damage);
        Log.Info("AUTOTEST failed: " + damage);
        Stage.App.Quit(1);
        return true;
    }

    /// <summary>Starts a creation preview when DM_CREATEPREVIEW is set and not empty.</summary>
    public void StartCreatePreviewIfRequested()
    {
        if (AutoEnv.NonEmpty("DM_CREATEPREVIEW") is not { } value)
        {
            return;
        }

        _autoShot = Env.Get("DM_SHOT") ?? "create.png";
        StartRoutine(CreatePreview(value.Split(':')));
    }

    /// <summary>Renders the creation screen with preset choices into a picture and quits.</summary>
    public IEnumerator CreatePreview(string[] parts)
    {
        Show(State.Create);
        while (!_create.Ready)
        {
            yield return null;
        }

        var vocation = AutoEnv.Integer(parts[0]) ?? 0;
        var body = AutoEnv.Integer(parts.Length > 1 ? parts[1] : "0") ?? 0;
        var page = AutoEnv.Integer(parts.Length > 2 ? parts[2] : "1") ?? 0;
        var name = parts.Length > 3 ? parts[3] : null;
        _create.Preview(vocation, body, page, name);
        yield return Wait.Seconds(1.5);
        var path = _autoShot ?? "create.png";
        FrameEnd.Post(() =>
        {
            if (WriteShot(path))
            {
                Log.Info("CREATE PREVIEW saved " + path);
            }

            Stage.App.Quit(0);
        });
    }

    /// <summary>The server asked for a new hero: DM_NEWHERO "name:class" registers at once, "name:vocation:body" goes through the screen.</summary>
    private void AutoTestNewHero()
    {
        if (_autoShot == null)
        {
            return;
        }

        var parts = (Env.Get("DM_NEWHERO") ?? string.Empty).Split(':');
        if (parts.Length == 2 && ParseClass(parts[1]) is { } cls)
        {
            Log.Info("AUTOTEST creating hero " + parts[0] + " (" + cls + ")");
            _create.Name.Value = parts[0];
            _create.Class = cls;
            SendRegister();
        }
        else if (parts.Length == 3 && AutoEnv.Integer(parts[1]) is { } vocation && AutoEnv.Integer(parts[2]) is { } body)
        {
            StartRoutine(AutoCreate(parts[0], vocation, body));
        }
    }

    /// <summary>A starting profession by its exact name or its number.</summary>
    internal static StartClass? ParseClass(string text)
    {
        foreach (var c in Enum.GetValues<StartClass>())
        {
            if (string.Equals(c.ToString(), text, StringComparison.Ordinal)
                || string.Equals(((byte)c).ToString(CultureInfo.InvariantCulture), text, StringComparison.Ordinal))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Creates a hero through the creation screen: presets it, then confirms a second later.</summary>
    public IEnumerator AutoCreate(string name, int vocation, int body)
    {
        while (!_create.Ready)
        {
            yield return null;
        }

        _create.Preview(vocation, body, 3, name);
        yield return Wait.Seconds(1);
        Log.Info("AUTOTEST creating hero " + name + " through the creation screen: vocation " + vocation.ToString(CultureInfo.InvariantCulture)
            + " body " + body.ToString(CultureInfo.InvariantCulture) + " -> class " + _create.Class + " mesh " + _create.Mesh.ToString(CultureInfo.InvariantCulture));
        _create.PressOk();
    }

    /// <summary>Arms the in-world schedule on the first hero information of a test run.</summary>
    private void ArmAutoTest(HeroInfo hero)
    {
        if (_autoShot == null || _autoArmed)
        {
            return;
        }

        _autoArmed = true;
        Log.Info("AUTOTEST hero " + hero.Name + " lv " + hero.Level.ToString(CultureInfo.InvariantCulture) + " class " + hero.Class.ToString(CultureInfo.InvariantCulture));
        _autoTimeout?.Cancel();
        _autoTimeout = null;
        Delay(4, AutoTestCommand);
        Delay(8, AutoTestWalk);
        if (AutoEnv.Current("DM_FREEZEAT") is { } freezeAt)
        {
            Delay(freezeAt, AutoTestFreeze);
        }

        if (AutoEnv.Current("DM_DROPAT") is { } dropAt)
        {
            Delay(dropAt, AutoTestDrop);
        }

        StartRoutine(AutoTestShotAfter((float)(AutoEnv.Invariant("DM_SHOTAT") ?? 16)));
        if (AutoEnv.Invariant("DM_SHOTEVERY") is { } every && every > 0)
        {
            Repeat(every, every, AutoTestSeriesShot);
        }
    }

    /// <summary>Sends the DM_CMD talk lines.</summary>
    public void AutoTestCommand()
    {
        if (AutoEnv.NonEmpty("DM_CMD") is { } cmd)
        {
            StartRoutine(AutoTestCommands(cmd.Split(';')));
        }
    }

    /// <summary>Sends the lines one by one, 1.5 s (game time) apart; empty pieces only wait.</summary>
    public IEnumerator AutoTestCommands(string[] lines)
    {
        foreach (var piece in lines)
        {
            var line = piece.Trim();
            if (line.Length > 0)
            {
                SendChatLine(line);
            }

            yield return Wait.Seconds(1.5);
        }
    }

    private void SendChatLine(string line)
    {
        if (AutoWorld is { } world)
        {
            world.SendChat(line);
            return;
        }

        // No chat bar yet: the line goes out as plain talk to everyone, which also carries "/" commands.
        if (_game is { } session && !string.IsNullOrEmpty(_heroName))
        {
            var hero = _heroName;
            session.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, hero, line, ChatType.Talk, "ALLUSERS"));
        }
    }

    /// <summary>Reports the world and runs the one requested world action.</summary>
    public void AutoTestWalk()
    {
        var world = _world.World;
        _autoStartX = world.HeroX;
        _autoStartY = world.HeroY;
        Log.Info("AUTOTEST world map=" + world.MapId.ToString(CultureInfo.InvariantCulture) + " at " + Cell(world.HeroX, world.HeroY)
            + " entities=" + world.Entities.Count.ToString(CultureInfo.InvariantCulture) + " packets: " + AutoSeen());
        var actions = AutoWorld;
        var logout = (Env.Get("DM_LOGOUT") ?? string.Empty).Split(',');
        if (logout[0].Length > 0)
        {
            actions?.AutoTestLogoutOpen(logout.Length > 1 && logout[1] == "mine");
            if (logout[0] != "show")
            {
                var offline = logout[0] == "offline";
                var after = AutoEnv.Current("DM_LOGOUTAFTER") ?? 7;
                Delay(after, offline ? AutoTestPressOffline : AutoTestPressLogout);
            }
        }
        else if (AutoEnv.NonEmpty("DM_NPC") is { } npc)
        {
            actions?.AutoTestNpc(npc);
        }
        else if (AutoEnv.NonEmpty("DM_MENU") is { } menu)
        {
            actions?.AutoTestMenu(menu);
        }
        else if (Env.Get("DM_SETTINGS") == "1")
        {
            actions?.AutoTestSettings();
        }
        else if (AutoEnv.NonEmpty("DM_BAG") is { } bag)
        {
            actions?.AutoTestBag(bag);
        }
        else if (uint.TryParse(Env.Get("DM_SKILL"), NumberStyles.None, CultureInfo.InvariantCulture, out var skill) && skill <= ushort.MaxValue)
        {
            actions?.AutoTestCast((ushort)skill);
            if (Env.Get("DM_SKILLATTACK") == "1")
            {
                Delay(2, AutoTestPressAttack);
            }
        }
        else if (Env.Get("DM_ATTACK") == "1")
        {
            actions?.AttackNearest();
        }
        else
        {
            var (dx, dy) = WalkOffset(Env.Get("DM_WALK"));
            actions?.MoveTo(world.HeroX + dx, world.HeroY + dy);
        }
    }

    /// <summary>DM_WALK as "dx,dy"; anything but two readable integers gives (4, 4).</summary>
    internal static (int Dx, int Dy) WalkOffset(string? text)
    {
        var parts = (text ?? string.Empty).Split(',');
        return parts.Length == 2 && AutoEnv.Integer(parts[0]) is { } dx && AutoEnv.Integer(parts[1]) is { } dy ? (dx, dy) : (4, 4);
    }

    public void AutoTestPressAttack() => AutoWorld?.AttackNearest();

    public void AutoTestPressOffline()
    {
        Log.Info("AUTOTEST pressing OFFLINE MODE");
        AutoWorld?.AutoTestLogoutPress(true);
    }

    public void AutoTestPressLogout()
    {
        Log.Info("AUTOTEST pressing LOG OUT");
        AutoWorld?.AutoTestLogoutPress(false);
    }

    /// <summary>Blocks the main thread for DM_FREEZEFOR seconds while the network thread goes on, then resumes as from the background.</summary>
    public void AutoTestFreeze()
    {
        var seconds = AutoEnv.Current("DM_FREEZEFOR") is { } f && f > 0 ? f : 60;
        var session = _game;
        var pings = session?.BackgroundPings ?? 0;
        var bytes = session?.BytesIn ?? 0;
        Log.Info("AUTOTEST freeze main loop for " + seconds.ToString(CultureInfo.CurrentCulture) + " s at " + AutoEnv.Now);
        _paused = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        OnPause(false);
        var now = _game;
        Thread.MemoryBarrier();
        Log.Info("AUTOTEST unfrozen at " + AutoEnv.Now
            + " connected=" + (now == null ? string.Empty : now.Connected ? "True" : "False")
            + " backgroundPings=" + ((now?.BackgroundPings ?? 0) - pings).ToString(CultureInfo.InvariantCulture)
            + " bytesIn+" + ((now?.BytesIn ?? 0) - bytes).ToString(CultureInfo.InvariantCulture)
            + " msSinceReceive=" + (now == null ? string.Empty : now.MsSinceReceive.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Resets the game socket so that the session's failure and reconnection handling take over.</summary>
    public void AutoTestDrop()
    {
        Log.Info("AUTOTEST resetting the game socket at " + AutoEnv.Now);
        _game?.DebugReset();
    }

    /// <summary>No hero arrived in time: report and take the screenshot, which quits.</summary>
    public void AutoTestTimeout()
    {
        _autoTimeout = null;
        Log.Info("AUTOTEST timeout state=" + _state);
        AutoTestShot();
    }

    /// <summary>Reports and quits: status 0 in game, 1 in every other state.</summary>
    public void AutoTestQuit()
    {
        Log.Info("AUTOTEST done state=" + _state);
        Stage.App.Quit(_state == State.InGame ? 0 : 1);
    }

    private static string Cell(int x, int y) =>
        x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture);
}
