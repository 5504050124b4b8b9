using System.Collections;
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The auto-test captures: the main screenshot with its report and tap probe, the numbered
/// series, the burst and the recording. Pictures are read at the end of the drawn frame; the
/// recording's JPEG frames are encoded and written on pool threads.
/// </summary>
public sealed partial class GameApp
{
    public const int BurstWidth = 800;
    public const int BurstHeight = 450;
    public const int RecordQuality = 92;

    private int _recordPending;
    private float _smoothDelta = 1f / TargetFps;

    /// <summary>The folder of the main screenshot, which receives every other capture.</summary>
    private string CaptureFolder
    {
        get
        {
            try
            {
                return Path.GetDirectoryName(Path.GetFullPath(_autoShot is { Length: > 0 } s ? s : ".")) ?? ".";
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return ".";
            }
        }
    }

    /// <summary>The packet counts in first-seen order: "type" "x" "count" and a blank each.</summary>
    internal string AutoSeen()
    {
        var s = new System.Text.StringBuilder();
        foreach (var type in _autoSeenOrder)
        {
            s.Append(type.ToString(CultureInfo.InvariantCulture)).Append('x')
                .Append(_autoSeen[type].ToString(CultureInfo.InvariantCulture)).Append(' ');
        }

        return s.ToString();
    }

    protected override void OnLateUpdate()
    {
        var d = Clock.UnscaledDelta;
        if (d > 0)
        {
            _smoothDelta += (d - _smoothDelta) * 0.1f;
        }
    }

    /// <summary>
    /// Waits that many seconds of real time, then takes the main screenshot. The time-scale does not
    /// slow the wait, but a frame the machine stalls counts only as much as the game clock lets it
    /// (at most <see cref="FrameClock.MaxDelta"/>): the talk lines and the world step run on game
    /// time, and on a loaded machine a wait on the wall clock alone overtook them, so the shot
    /// showed the world before the steps it was meant to follow.
    /// </summary>
    public IEnumerator AutoTestShotAfter(float seconds)
    {
        foreach (var wait in ShotWait(Clock, seconds))
        {
            yield return wait;
        }

        AutoTestShot();
    }

    /// <summary>The frames of <see cref="AutoTestShotAfter"/>'s wait: one null a frame until the
    /// capped real time of the frames since the start reaches the given seconds.</summary>
    internal static IEnumerable<object?> ShotWait(FrameClock clock, float seconds)
    {
        var waited = 0.0;
        while (waited < seconds)
        {
            yield return null;
            waited += Math.Min(clock.UnscaledDelta, clock.MaxDelta);
        }
    }

    /// <summary>The main screenshot with its report; then the burst or, 1.5 s later, the quit.</summary>
    public void AutoTestShot()
    {
        var world = _world.World;
        var session = _game;
        Log.Info("AUTOTEST after walk map=" + world.MapId.ToString(CultureInfo.InvariantCulture) + " at " + Cell(world.HeroX, world.HeroY)
            + " (from " + Cell(_autoStartX, _autoStartY) + ") entities=" + world.Entities.Count.ToString(CultureInfo.InvariantCulture)
            + " packets: " + AutoSeen()
            + " connected=" + (session == null ? string.Empty : session.Connected ? "True" : "False")
            + " bytesIn=" + (session?.BytesIn.ToString(CultureInfo.InvariantCulture) ?? string.Empty)
            + " framesIn=" + (session?.FramesIn.ToString(CultureInfo.InvariantCulture) ?? string.Empty)
            + " framesOut=" + (session?.FramesOut.ToString(CultureInfo.InvariantCulture) ?? string.Empty)
            + " fps=" + (1 / _smoothDelta).ToString("0", CultureInfo.CurrentCulture));
        Log.Info("AUTOTEST effects:\n" + (AutoWorld?.EffectsDebug() ?? string.Empty));
        var gear = string.Join(",", world.HeroEquipment.Select(e => e.Key.ToString(CultureInfo.InvariantCulture) + "=" + e.Value.ToString(CultureInfo.InvariantCulture)));
        Log.Info("AUTOTEST hero look " + world.HeroLookface.ToString(CultureInfo.InvariantCulture) + " gear " + gear + "; " + (AutoWorld?.GlowDebug() ?? "no hero model"));
        var burst = AutoEnv.Integer(Env.Get("DM_BURST")) ?? 0;
        var path = _autoShot ?? string.Empty;
        FrameEnd.Post(() =>
        {
            WriteShot(path);
            AutoTestTapProbe();
            var models = ModelPack.Current != null ? "loaded" : ModelPack.LoadError ?? string.Empty;
            var map = AutoWorld?.ShownMap() ?? MapPack.LoadError ?? "not packed";
            Log.Info("AUTOTEST models " + models + ", map " + map);
            Log.Info("AUTOTEST screenshot " + path);
            if (burst > 0)
            {
                StartRoutine(AutoTestBurst(burst));
            }
            else
            {
                Delay(1.5, AutoTestQuit);
            }
        });
    }

    /// <summary>Writes the current frame as PNG; a failure is logged and the run goes on.</summary>
    private static bool WriteShot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warn("AUTOTEST screenshot not written: no file name");
            return false;
        }

        try
        {
            if (ScreenCapture.Current.SavePng(path))
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("AUTOTEST screenshot not written: " + e.Message);
            return false;
        }

        Log.Warn("AUTOTEST screenshot not written: " + path);
        return false;
    }

    /// <summary>Checks that every usable button on screen receives a tap at its centre.</summary>
    public void AutoTestTapProbe()
    {
        var buttons = new List<Button>();
        foreach (var root in Stage.Roots)
        {
            root.FindComponents(buttons);
        }

        int reachable = 0, covered = 0;
        var screen = Stage.Screen;
        foreach (var b in buttons)
        {
            if (!b.IsLive || !b.IsInteractable || b.Rect is not { } rect || HiddenByGroup(b.Node))
            {
                continue;
            }

            var p = rect.ScreenRect.Center;
            if (p.X < 0 || p.Y < 0 || p.X > screen.Width || p.Y > screen.Height)
            {
                continue;
            }

            var hit = Stage.Pointer.HitTest(p);
            var receiver = ClickReceiver(hit);
            if (ReferenceEquals(receiver, b.Node))
            {
                reachable++;
                continue;
            }

            covered++;
            Log.Info("AUTOTEST tap probe: " + PathOf(b.Node) + " at (" + p.X.ToString("0.00", CultureInfo.InvariantCulture) + ", "
                + p.Y.ToString("0.00", CultureInfo.InvariantCulture) + ") is covered by " + (hit == null ? "nothing (no raycast hit)" : PathOf(hit)));
        }

        Log.Info("AUTOTEST tap probe: " + reachable.ToString(CultureInfo.InvariantCulture) + " buttons reachable, "
            + covered.ToString(CultureInfo.InvariantCulture) + " covered");
    }

    private static bool HiddenByGroup(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.Get<CanvasGroup>() is { IsLive: true } g && (!g.BlocksTaps || g.Alpha <= 0))
            {
                return true;
            }
        }

        return false;
    }

    private static Node? ClickReceiver(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n.Get<IPointerClick>() != null)
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>The names from the root down to the node, joined by "/".</summary>
    public static string PathOf(Node? node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            names.Add(n.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The next numbered shot of the series.</summary>
    public void AutoTestSeriesShot()
    {
        var n = _seriesShots++;
        var name = "series-" + n.ToString("000", CultureInfo.InvariantCulture) + ".png";
        var world = _world.World;
        Log.Info("AUTOTEST series " + name + " map=" + world.MapId.ToString(CultureInfo.InvariantCulture) + " at " + Cell(world.HeroX, world.HeroY)
            + " " + (AutoWorld?.GlowDebug() ?? "no hero model"));
        var path = Path.Combine(CaptureFolder, name);
        FrameEnd.Post(() => WriteShot(path));
    }

    /// <summary>Numbered 800 by 450 shots of consecutive frames, then the quit half a second later.</summary>
    public IEnumerator AutoTestBurst(int frames)
    {
        var folder = CaptureFolder;
        for (var i = 0; i < frames; i++)
        {
            var index = i;
            var done = false;
            FrameEnd.Post(() =>
            {
                done = true;
                if (ScreenCapture.Current.CaptureRgb() is { } frame)
                {
                    ScreenCapture.Save(Resize(frame, BurstWidth, BurstHeight), Path.Combine(folder, "burst-" + index.ToString("000", CultureInfo.InvariantCulture) + ".png"));
                }

                Log.Info("AUTOTEST burst " + index.ToString(CultureInfo.InvariantCulture) + " effects:\n" + (AutoWorld?.EffectsDebug() ?? string.Empty));
            });
            while (!done)
            {
                yield return null;
            }
        }

        Log.Info("AUTOTEST burst " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        Delay(0.5, AutoTestQuit);
    }

    /// <summary>
    /// Records seconds x fps JPEG frames into the "rec" folder, encoded on pool threads. While it
    /// runs, every frame advances game time by exactly 1/fps, so the video plays at its stated rate
    /// even when the machine renders more slowly than that.
    /// </summary>
    public IEnumerator AutoTestRecord(float seconds, int fps)
    {
        if (_recording)
        {
            yield break;
        }

        var folder = Path.Combine(CaptureFolder, "rec");
        Directory.CreateDirectory(folder);
        var count = (int)Math.Ceiling(seconds * fps);
        var width = Stage.Screen.Width / 2 * 2;
        var height = Stage.Screen.Height / 2 * 2;
        var started = Clock.RealTime;
        var gameStarted = Clock.Time;
        var framesStarted = Clock.Frame;
        Clock.CaptureStep = fps > 0 ? 1.0 / fps : 0;
        _recording = true;
        Log.Info("AUTOTEST record " + count.ToString(CultureInfo.InvariantCulture) + " frames " + width.ToString(CultureInfo.InvariantCulture) + "x"
            + height.ToString(CultureInfo.InvariantCulture) + " at " + fps.ToString(CultureInfo.InvariantCulture) + " fps into " + folder);

        // A recording stopped early (its owner gone) also gives game time back to real time.
        try
        {
            for (var i = 0; i < count; i++)
            {
                var index = i;
                var done = false;
                FrameEnd.Post(() =>
                {
                    done = true;
                    if (ScreenCapture.Current.CaptureRgb() is not { } frame)
                    {
                        return;
                    }

                    var picture = Crop(frame, width, height);
                    var file = Path.Combine(folder, "rec-" + index.ToString("000000", CultureInfo.InvariantCulture) + ".jpg");
                    Interlocked.Increment(ref _recordPending);
                    ThreadPool.QueueUserWorkItem(_ => WriteFrame(picture, file));
                });

                // One frame per picture, also where the frame's end comes at once (no host): each
                // picture then shows a frame that took one capture step of game time.
                do
                {
                    yield return null;
                }
                while (!done);
            }
        }
        finally
        {
            Clock.CaptureStep = 0;
        }

        Log.Info("AUTOTEST record game time " + (Clock.Time - gameStarted).ToString("0.000", CultureInfo.InvariantCulture) + " s over "
            + (Clock.Frame - framesStarted).ToString(CultureInfo.InvariantCulture) + " frames");
        while (Volatile.Read(ref _recordPending) > 0)
        {
            yield return null;
        }

        _recording = false;
        var real = Clock.RealTime - started;
        Log.Info("AUTOTEST recorded " + count.ToString(CultureInfo.InvariantCulture) + " frames (" + seconds.ToString(CultureInfo.CurrentCulture)
            + " s of video) in " + real.ToString("0.0", CultureInfo.CurrentCulture) + " s real, ratio "
            + (seconds > 0 ? real / seconds : 0).ToString("0.00", CultureInfo.CurrentCulture));
    }

    private void WriteFrame(RgbImage picture, string file)
    {
        try
        {
            File.WriteAllBytes(file, ImageEncoding.Jpeg(picture, RecordQuality));
        }
        catch (Exception e)
        {
            Log.Warn("AUTOTEST record frame failed: " + e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _recordPending);
        }
    }

    /// <summary>The top-left width x height of the picture (padded with black where it is smaller).</summary>
    internal static RgbImage Crop(RgbImage frame, int width, int height)
    {
        if (frame.Width == width && frame.Height == height)
        {
            return frame;
        }

        var pixels = new byte[width * height * 3];
        var rowBytes = Math.Min(width, frame.Width) * 3;
        for (var y = 0; y < Math.Min(height, frame.Height); y++)
        {
            Array.Copy(frame.Pixels, y * frame.Width * 3, pixels, y * width * 3, rowBytes);
        }

        return new RgbImage(width, height, pixels);
    }

    /// <summary>The picture scaled to width x height (nearest pixel).</summary>
    internal static RgbImage Resize(RgbImage frame, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(frame.Height - 1, y * frame.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(frame.Width - 1, x * frame.Width / width);
                Array.Copy(frame.Pixels, ((sy * frame.Width) + sx) * 3, pixels, ((y * width) + x) * 3, 3);
            }
        }

        return new RgbImage(width, height, pixels);
    }
}
