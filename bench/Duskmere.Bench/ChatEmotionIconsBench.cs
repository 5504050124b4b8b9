using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The chat log's emotion pictures: a 200-line log text holding 30 codes with art, laid out once.
/// "Unchanged" is a frame in which the text and size stay as they are (the pictures only animate:
/// expected to allocate nothing); "Relay" swaps between two texts of the same shape, so every frame
/// lays the log out and places the 30 pictures anew.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ChatEmotionIconsBench
{
    private Stage _stage = null!;
    private Text _text = null!;
    private ChatEmotionIcons _icons = null!;
    private string _a = null!;
    private string _b = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        var wdf = new WdfWriter();
        for (var code = 0; code < 68; code++)
        {
            wdf.Add("dm/ui/emotion/" + code.ToString(CultureInfo.InvariantCulture) + ".png", PictureWriter.Png(24 * (1 + (code % 4)), 24, PictureWriter.Fill(24 * (1 + (code % 4)), 24, 200, 120, 40, 255)));
        }

        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var ui = new Canvas("UI", _stage, new Camera("Camera", _stage), 10).ScaleWithScreen();
        var log = new RectNode("Log", ui);
        log.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        log.Size = new Vector2(1100, 200 * 36);
        _text = log.Add<Text>();
        _text.FontSize = 26;
        _text.VerticalOverflow = VerticalWrapMode.Overflow;
        _icons = log.Add<ChatEmotionIcons>();
        _a = Log(_icons.Shown, "Rowan");
        _b = Log([], "Mirel");
        _text.Value = _a;
        _stage.Step(0.016);
        if (_icons.Icons.Count(i => i.Node.ActiveSelf) != 30)
        {
            throw new InvalidOperationException("expected 30 pictures, got " + _icons.Icons.Count(i => i.Node.ActiveSelf) + " (codes " + _icons.Shown.Count + ", glyphs " + _text.Layout.Glyphs.Count + ", layouts " + _icons.Layouts + ")");
        }
    }

    [Benchmark]
    public void Unchanged() => _stage.Step(0.016);

    [Benchmark]
    public void Relay()
    {
        _flip = !_flip;
        _text.Value = _flip ? _b : _a;
        _stage.Step(0.016);
    }

    // 200 lines; every line i % 7 == 0 (29 of them) holds a code, the first line two: 30 codes.
    private static string Log(List<int> shown, string speaker)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < 200; i++)
        {
            var line = "[Talk] " + speaker + ": line " + i.ToString(CultureInfo.InvariantCulture) + " of the log, grüße";
            if (i % 7 == 0)
            {
                line += " #" + (i % 68).ToString("00", CultureInfo.InvariantCulture);
            }

            if (i == 0)
            {
                line += " and #07";
            }

            sb.Append(i > 0 ? "\n" : string.Empty).Append(ChatEmotions.Encode(line, shown));
        }

        return sb.ToString();
    }
}
