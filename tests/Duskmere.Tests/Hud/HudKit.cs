using System.Globalization;
using Duskmere.App;
using Duskmere.Authoring;
using Picture = Duskmere.DemoData.Art.Canvas;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

/// <summary>
/// A HUD on the toolkit rig: a manual clock, en-US, the local time fixed at 2025/03/07 21:05, no
/// updater notice, an experience table with rows for levels 1 and 15, and UI packs made in memory
/// from the demo painters. Undone on dispose.
/// </summary>
internal sealed class HudKit : IDisposable
{
    public static readonly DateTime Now = new(2025, 3, 7, 21, 5, 30, DateTimeKind.Local);

    /// <summary>The number format of en-US (the client runs in invariant-globalization mode, so it is written out).</summary>
    public static readonly CultureInfo EnUs = Culture(",", ".", "/", ":");

    /// <summary>A culture that groups with "." and writes dates with "." and "-".</summary>
    public static readonly CultureInfo Dotted = Culture(".", ",", ".", "-");

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly ISettingsStore _settings = Settings.Current;

    public HudKit(MemoryResourceStore? store = null, Func<string?>? notice = null, ISettingsStore? settings = null)
    {
        CultureInfo.CurrentCulture = EnUs;
        Settings.Current = settings ?? new MemorySettingsStore();
        UiPack.Current = null;
        Rig = new UiRig(store: store);
        Rig.Store.AddText("levexp", "1 100\n15 3000\n");
        LevelTable.Reset();
        Hud = new HudScreen(UiKit.SafeArea(Rig.Canvas), new HudScreenSetup { LocalNow = () => Now, UpdaterNotice = notice ?? (() => null) });
        Hud.Visible = true;
    }

    public UiRig Rig { get; }

    private static CultureInfo Culture(string group, string decimals, string date, string time)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberGroupSeparator = group;
        c.NumberFormat.NumberDecimalSeparator = decimals;
        c.DateTimeFormat.DateSeparator = date;
        c.DateTimeFormat.TimeSeparator = time;
        return c;
    }

    public HudScreen Hud { get; }

    /// <summary>Every HUD picture of the demo painter and the portraits 1 and 7, leaving out <paramref name="without"/>.</summary>
    public static UiPack Pack(params string[] without) => Pack(HudArt.All().Concat([(FaceArt.Path(1), FaceArt.Draw(1)), (FaceArt.Path(7), FaceArt.Draw(7))]), without);

    public static UiPack Pack(IEnumerable<(string Path, Picture Picture)> pictures, params string[] without)
    {
        var wdf = new WdfWriter();
        foreach (var (path, picture) in pictures)
        {
            if (!without.Contains(path))
            {
                wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
            }
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    public static HeroInfo Hero(Action<HeroInfo>? edit = null)
    {
        var h = new HeroInfo
        {
            Name = "Wayfarer",
            Level = 15,
            Class = 11,
            Lookface = 10003,
            Life = 275,
            MaxLife = 550,
            Mana = 100,
            MaxMana = 200,
            Stamina = 100,
            Experience = 1000,
            Money = 125000,
            StormrealmPoints = 3200,
            PersonalBattlePower = 1000,
        };
        edit?.Invoke(h);
        return h;
    }

    /// <summary>One frame: the stage, then the HUD's tick, as the application runs them.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Rig.Step(seconds);
        Hud.Tick();
    }

    /// <summary>The node at the path of names below the HUD root.</summary>
    public RectNode At(params string[] path)
    {
        Node node = Hud.Root;
        foreach (var name in path)
        {
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name + " under " + node.Name);
        }

        return (RectNode)node;
    }

    public T Find<T>(params string[] path)
        where T : Component => At(path).Get<T>() ?? throw new InvalidOperationException(string.Join('/', path) + " has no " + typeof(T).Name);

    /// <summary>The text of the first label at or below the path.</summary>
    public string Label(params string[] path) => At(path).FindComponent<Text>()!.Value;

    public void Dispose()
    {
        UiPack.Current = null;
        LevelTable.Reset();
        Rig.Dispose();
        Settings.Current = _settings;
        CultureInfo.CurrentCulture = _culture;
    }
}

/// <summary>Rectangles and points equal within a hundredth of a unit.</summary>
internal sealed class Near : IEqualityComparer<RectF>, IEqualityComparer<System.Numerics.Vector2>
{
    public static readonly Near Units = new();

    public bool Equals(RectF a, RectF b) => Equals(a.Min, b.Min) && Equals(a.Size, b.Size);

    public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.01f;

    public int GetHashCode(RectF r) => 0;

    public int GetHashCode(System.Numerics.Vector2 v) => 0;
}
