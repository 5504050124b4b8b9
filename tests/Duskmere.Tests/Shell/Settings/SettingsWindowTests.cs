/*
 * Checks the settings window through its node tree, the settings store and its callbacks. Tests
 * make a SettingsPanel with Build, find controls by node name with Named, tap them or set their
 * values, and compare ticks and captions with the store. That store is the CountingStore which
 * ShellScope puts into the process-wide Settings.Current, so its flush count shows when the panel
 * saves. CharacterModel holds static flags too, so setup and teardown have a fixed order.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Shell.Settings;

/// <summary>
/// The tests swap Settings.Current and reload static flags in CharacterModel, which tests running
/// in parallel would see; classes in one xUnit collection run one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly ShellScope _scope = new();
    private readonly UiRig _rig = new();
    private readonly List<bool> _names = [];
    private int _logOuts;

    /// <summary>
    /// Field initialisers run before this body, so ShellScope has already installed the fresh store
    /// when ReadStored runs.
    /// </summary>
    public SettingsWindowTests() => CharacterModel.ReadStored();

    public void Dispose()
    {
        _rig.Dispose();
        _scope.Dispose();
        // Has to follow the scope's disposal: only then is the previous store current again, so
        // the static flags are not left reflecting the test's store.
        CharacterModel.ReadStored();
    }

    private CountingStore Store => _scope.Store;

    private SettingsPanel Build()
    {
        var hud = UiKit.Stretch("Hud", _rig.Canvas);
        var panel = new SettingsPanel(hud, _names.Add, () => _logOuts++);
        _rig.Step();
        return panel;
    }

    /// <summary>
    /// Fails on zero matches and on duplicates alike, so a control's name must be unique among the
    /// panel's rect nodes. The search ignores whether a node is active, which lets tests reach
    /// controls on a hidden page or in a hidden window.
    /// </summary>
    private static RectNode Named(SettingsPanel p, string name)
    {
        var all = new List<RectNode>();
        Collect(p.Root, name, all);
        return Assert.Single(all);
    }

    private static void Collect(Node n, string name, List<RectNode> into)
    {
        if (n.Name == name && n is RectNode r)
        {
            into.Add(r);
        }

        foreach (var c in n.Children)
        {
            Collect(c, name, into);
        }
    }

    private static bool Ticked(SettingsPanel p, string key) => Named(p, key).FindChild("Check")!.FindChild("Tick")!.ActiveSelf;

    [Fact]
    public void It_starts_hidden_in_step_with_the_store_and_tells_the_world_view_the_names_flag()
    {
        Store.SetInt("set.showName", 1);
        Store.SetInt("set.run", 2);
        Store.SetFloat("set.music", 0.375f);
        var p = Build();

        Assert.False(p.Visible);
        Assert.Equal([true], _names);
        Assert.True(Ticked(p, "set.showName"));
        Assert.False(Ticked(p, "set.run"), "2 is not on");
        // The keys in these five checks were not stored, so the ticks show each control's default.
        Assert.True(Ticked(p, "set.tapJump"));
        Assert.True(Ticked(p, "set.shadow"));
        Assert.False(Ticked(p, "set.autoLoot"));
        Assert.True(Ticked(p, "set.chat.2021"));
        Assert.False(Ticked(p, "set.refuse.trade"));
        // 0.375 is 37.5 percent and shows as 38, while the slider test has 12.5 shown as 12; both
        // fit rounding a half to the even number.
        Assert.Equal("38%", Named(p, "MusicValue").FindComponent<Text>()!.Value);
        Assert.Equal("80%", Named(p, "Sound effectsValue").FindComponent<Text>()!.Value);
        Assert.Equal(0.375f, Named(p, "MusicSlider").Get<Slider>()!.Value);
        Assert.Equal("SHADOW STYLE: FULL", Named(p, "ShadowQuality").FindComponent<Text>()!.Value);
        Assert.Equal(0, Store.Flushes);
        Assert.False(Store.Has("set.fx.others"), "building seeds nothing");
    }

    [Fact]
    public void A_players_tap_on_a_row_flips_it_saves_at_once_and_calls_back()
    {
        var p = Build();
        p.Visible = true;
        _rig.Step();

        _rig.Tap(Named(p, "set.showName"));
        Assert.Equal(1, Store.GetInt("set.showName", -1));
        // The leading false came from building over an empty store; the tap adds the true.
        Assert.Equal([false, true], _names);
        Assert.True(Ticked(p, "set.showName"));
        Assert.Equal(1, Store.Flushes);

        _rig.Tap(Named(p, "set.run"));
        Assert.Equal(0, Store.GetInt("set.run", -1));
        Assert.False(SettingsPanel.Running);

        _rig.Tap(Named(p, "set.shadow"));
        Assert.False(CharacterModel.ShadowsOn);
        Assert.Equal(0, Store.GetInt("set.shadow", -1));
        Assert.Equal(3, Store.Flushes);
    }

    [Fact]
    public void AutoTest_taps_a_check_by_its_key_and_reports_it()
    {
        var p = Build();
        Assert.Equal("settings chat=False world=1 refuseTrade=False othersFx=True", p.AutoTest("general"));
        Assert.True(p.Visible);

        Assert.Equal("settings chat=False world=1 refuseTrade=False othersFx=False", p.AutoTest("tap:set.fx.others"));
        Assert.Equal(0, Store.GetInt("set.fx.others", -1));
        Assert.Equal(1, Store.Flushes);
        Assert.False(SettingsPanel.OthersEffects);
        Assert.False(Ticked(p, "set.fx.others"));

        Assert.Equal("settings chat=True world=1 refuseTrade=False othersFx=False", p.AutoTest("chat"));
        Assert.Equal("settings chat=True world=0 refuseTrade=False othersFx=False", p.AutoTest("tap:set.chat.2021"));
        Assert.Equal("settings chat=True world=0 refuseTrade=True othersFx=False", p.AutoTest("tap:set.refuse.trade"));
        // This key was tapped earlier with the general page up and now with the chat page up, so
        // AutoTest finds it whichever page is showing.
        Assert.Equal("settings chat=True world=0 refuseTrade=True othersFx=True", p.AutoTest("tap:set.fx.others"));
        // An unknown key leaves the flags as they were and still returns the state line instead of
        // throwing.
        Assert.Equal("settings chat=True world=0 refuseTrade=True othersFx=True", p.AutoTest("tap:nothing-by-that-name"));
    }

    [Fact]
    public void Pages_and_tabs_follow_ShowPage()
    {
        var p = Build();
        var general = Named(p, "General");
        var chat = Named(p, "ChatEffects");
        var generalTab = Named(p, "GeneralTab").FindComponent<Button>()!;
        var chatTab = Named(p, "ChatTab").FindComponent<Button>()!;
        Assert.True(general.ActiveSelf);
        Assert.False(chat.ActiveSelf);
        Assert.Equal(UiKit.Selected, generalTab.TargetGraphic!.Color);

        p.Visible = true;
        _rig.Step();
        _rig.Tap(Named(p, "ChatTab"));
        Assert.True(chat.ActiveSelf);
        Assert.False(general.ActiveSelf);
        Assert.Equal(UiKit.Selected, chatTab.TargetGraphic!.Color);
        Assert.Equal(new Vector4(0.22f, 0.20f, 0.27f, 1), generalTab.TargetGraphic.Color);

        p.ShowPage(false);
        Assert.True(general.ActiveSelf);
        Assert.Equal(new Vector4(0.22f, 0.20f, 0.27f, 1), chatTab.TargetGraphic.Color);
    }

    [Fact]
    public void Sliders_save_every_change_and_showing_the_window_reloads_without_writing()
    {
        var p = Build();
        var music = Named(p, "MusicSlider").Get<Slider>()!;
        // Assigning Value, with no pointer involved, is enough to write the store, flush once and
        // update both the caption and MusicVolume.
        music.Value = 0.125f;
        Assert.Equal(0.125f, Store.GetFloat("set.music", -1));
        Assert.Equal(1, Store.Flushes);
        Assert.Equal("12%", Named(p, "MusicValue").FindComponent<Text>()!.Value);
        Assert.Equal(0.125f, SettingsPanel.MusicVolume);

        Store.SetFloat("set.sound", 0.375f);
        Store.SetInt("set.autoLoot", 1);
        Store.SetInt("set.chat.2000", 0);
        p.Visible = true;
        Assert.Equal(0.375f, Named(p, "Sound effectsSlider").Get<Slider>()!.Value);
        Assert.Equal("38%", Named(p, "Sound effectsValue").FindComponent<Text>()!.Value);
        Assert.True(Ticked(p, "set.autoLoot"));
        // The store now says 0, but showing the window does not read the chat page again, so this
        // tick keeps its state from Build.
        Assert.True(Ticked(p, "set.chat.2000"), "the chat page is not reloaded");
        // Still the one flush from the music slider: loading stored values into the controls must
        // not count as a change, or opening the window would write.
        Assert.Equal(1, Store.Flushes);
    }

    [Fact]
    public void The_shadow_style_button_flips_simple_shadows_and_its_caption()
    {
        var p = Build();
        p.Visible = true;
        _rig.Step();
        var style = Named(p, "ShadowQuality");
        _rig.Tap(style);
        Assert.True(CharacterModel.SimpleShadows);
        Assert.Equal(1, Store.GetInt("set.shadowSimple", -1));
        Assert.Equal("SHADOW STYLE: SIMPLE", style.FindComponent<Text>()!.Value);
        _rig.Tap(style);
        Assert.False(CharacterModel.SimpleShadows);
        Assert.Equal(0, Store.GetInt("set.shadowSimple", -1));
        Assert.Equal("SHADOW STYLE: FULL", style.FindComponent<Text>()!.Value);
        Assert.Equal(2, Store.Flushes);
    }

    [Fact]
    public void Close_hides_and_log_out_calls_back()
    {
        var p = Build();
        p.Visible = true;
        _rig.Step();
        _rig.Tap(Named(p, "LogOut"));
        Assert.Equal(1, _logOuts);
        // The close button's tappable node is the Face inside the rim, and the rim takes its name
        // from the caption X.
        _rig.Tap((RectNode)Named(p, "XRim").FindChild("Face")!);
        Assert.False(p.Visible);
    }
}
