using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// The chat log's costs: one talk line into a full log of 200 lines on the 7-line page (the page is
/// rebuilt, the oldest line dropped), and the controller's per-frame fit of the chat row while the
/// width and the layout stay the same (nothing changes, nothing is allocated).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ChatLogBench
{
    private HudScreen _hud = null!;
    private TalkMessage[] _lines = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Current = new MemoryResourceStore();
        Settings.Current = new MemorySettingsStore();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        Stage.Current = stage;
        var camera = new Camera("Camera", stage);
        var canvas = UiKit.CreateCanvas("UI", camera, 10);
        _hud = new HudScreen(UiKit.SafeArea(canvas)) { Visible = true, ReplyTo = _ => { } };
        _lines = new TalkMessage[16];
        for (var i = 0; i < _lines.Length; i++)
        {
            _lines[i] = new TalkMessage
            {
                Type = i % 4 == 0 ? ChatType.World : ChatType.Talk,
                Speaker = "Mirelle",
                Hearer = "ALLUSERS",
                Words = "Selling mire rat pelts, line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        for (var i = 0; i < HudScreen.LogHistory; i++)
        {
            Talk();
        }

        _hud.FitChatBar(true);
    }

    [Benchmark]
    public void Talk() => _hud.OnTalk(_lines[_next++ % _lines.Length]);

    [Benchmark]
    public void FitChatBar() => _hud.FitChatBar(true);
}
