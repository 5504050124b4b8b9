/*
 * Builds the settings window in code and keeps its controls in step with the stored settings. The
 * constructor lays out two pages in one panel, and each row goes through Wire or Volume, which
 * load the stored value, then save on every change. A switch's state lives in whether its tick
 * node is active, so no separate flag is kept here. Refresh copies the store back into the general
 * page when the window is shown, without running the change handlers. Accessors such as ShowNames
 * and Refuses read the same store, so a saved change reaches their callers without going through
 * the window.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The settings window: a general page (audio, display, gameplay) and a chat page (channels, refusals, effects).</summary>
public sealed partial class SettingsPanel
{
    private static readonly Vector4 TabIdle = new(0.22f, 0.20f, 0.27f, 1);
    private static readonly Vector4 HandleColor = new(1, 0.94f, 0.78f, 1);

    private readonly RectNode _root;
    private readonly RectNode _general;
    private readonly RectNode _chat;
    private readonly Button _generalTab;
    private readonly Button _chatTab;
    /// <summary>
    /// An active node means on. Only the general page's ticks are kept, because Refresh has to set
    /// them again; the chat page's ticks are reached only by their own click handlers.
    /// </summary>
    private readonly Image _showNameTick;
    private readonly Image _shadowTick;
    private readonly Image _jumpTick;
    private readonly Image _lootTick;
    private readonly Image _runTick;
    private readonly Slider _music;
    private readonly Slider _sound;
    private readonly Text _musicValue;
    private readonly Text _soundValue;
    /// <summary>
    /// The caption inside the shadow style button, kept so that a flip or a refresh can rewrite it.
    /// </summary>
    private readonly Text _shadowKind;

    /// <summary>Builds the window hidden under the HUD, reads the store into it and tells the world view the stored names flag.</summary>
    public SettingsPanel(Node hud, Action<bool> showNames, Action logOut)
    {
        // Both callbacks are checked before any node is made, so a null one throws without leaving
        // a half-built window under the HUD.
        ArgumentNullException.ThrowIfNull(showNames);
        ArgumentNullException.ThrowIfNull(logOut);
        _root = UiKit.Box("Settings", hud, 1300, 820, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(_root, "Settings", "Audio, display and gameplay preferences");
        // Closing only hides the panel. There is nothing to apply or save here, since each control
        // writes to the store as it changes.
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => UiKit.ShowPanel(_root, false), 26, UiKit.Danger);

        _general = UiKit.Stretch("General", _root);
        _chat = UiKit.Stretch("ChatEffects", _root);
        var (audio, gameplay) = Surfaces(_general, "AUDIO & DISPLAY", "GAMEPLAY");
        var (channels, requests) = Surfaces(_chat, "SHOW CHAT CHANNELS", "REQUESTS & EFFECTS");

        // Row r starts 58 + 60 * r below the top of its surface, so the eighth channel (r = 7)
        // runs from 478 to 532. Adding channels makes the column longer.
        for (var r = 0; r < Channels.Count; r++)
        {
            SmallCheck(channels, Channels[r].Title, r, SettingsKeys.Chat(Channels[r].Type), SettingsKeys.ChatDefault);
        }

        for (var r = 0; r < Requests.Count; r++)
        {
            SmallCheck(requests, Requests[r].Title, r, SettingsKeys.Refuse(Requests[r].Kind), SettingsKeys.RefuseDefault);
        }

        // Rows 4 and 5 are fixed and follow the four entries of Requests, which take rows 0 to 3.
        // A fifth entry there would be drawn over this row unless these two indexes move as well.
        SmallCheck(requests, "Whispers from friends only", 4, FriendsOnlyKey, SettingsKeys.FriendsOnlyDefault);
        SmallCheck(requests, "Other players' skill effects", 5, OthersFxKey, SettingsKeys.OthersFxDefault);

        var generalTab = UiKit.Rect("GeneralTab", _root, Vector2.Zero, Vector2.Zero, new Vector2(30, 24), new Vector2(290, 96));
        _generalTab = UiKit.Button(generalTab, "GENERAL", () => ShowPage(false), 24);
        var chatTab = UiKit.Rect("ChatTab", _root, Vector2.Zero, Vector2.Zero, new Vector2(305, 24), new Vector2(625, 96));
        _chatTab = UiKit.Button(chatTab, "CHAT & EFFECTS", () => ShowPage(true), 24);

        (_music, _musicValue) = Volume(audio, "Music", 70, MusicKey, SettingsKeys.MusicDefault);
        (_sound, _soundValue) = Volume(audio, "Sound effects", 194, SoundKey, SettingsKeys.SoundDefault);
        // The callback runs only on a tap, passing the new state straight to the character models.
        // Neither building the row nor Refresh calls it.
        _shadowTick = Check(audio, "Character shadows", "Show shadows beneath characters", 322, ShadowKey, on => CharacterModel.ShadowsOn = on, SettingsKeys.ShadowDefault);
        var quality = UiKit.Rect("ShadowQuality", audio, new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -502), new Vector2(-24, -432));
        var style = UiKit.Button(quality, ShadowCaption(), FlipShadowStyle, 24);
        // The button call returns the button and not its text, so the text is looked up beneath
        // it. Refresh writes to it below, so it must be found before then.
        _shadowKind = style.Node.FindComponent<Text>()!;

        _showNameTick = Check(gameplay, "Monster names", "Always show monster names and health", 70, ShowNameKey, showNames, SettingsKeys.ShowNameDefault);
        // No callback is needed for this row and the two below it: their settings are read from
        // the store through TapJumps, AutoLoot and Running.
        _jumpTick = Check(gameplay, "Tap to jump", "When off, tapping the ground walks", 194, TapJumpKey, null, SettingsKeys.TapJumpDefault);
        _lootTick = Check(gameplay, "Auto-loot", "Pick up nearby drops automatically", 318, AutoLootKey, null, SettingsKeys.AutoLootDefault);
        _runTick = Check(gameplay, "Run", "When off, your hero walks, as the PC's Walk/Run", 442, RunKey, null, SettingsKeys.RunDefault);

        var logOutRect = UiKit.Rect("LogOut", _root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-330, 24), new Vector2(-30, 96));
        UiKit.Button(logOutRect, "LOG OUT", logOut, 26, UiKit.Danger);

        // ShowPage colours both tabs and Refresh writes to every general page control, so these
        // calls must stay after all the controls are built.
        ShowPage(false);
        UiKit.ShowPanel(_root, false);
        Refresh();
        // Loading a tick does not run its callback, so the world view has to be given the stored
        // state once here; later changes reach it through the row's tap.
        showNames(ShowNames);
    }

    /// <summary>Whether the window is shown; showing it reloads the general page.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            // The chosen page is left alone, so a window hidden on the chat page comes back on the
            // chat page.
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                Refresh();
            }
        }
    }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>Reloads the general page from the store; the chat page only this window writes.</summary>
    public void Refresh()
    {
        var store = Settings.Current;
        _showNameTick.Node.SetActive(ShowNames);
        _shadowTick.Node.SetActive(StoredSettings.Flag(ShadowKey, SettingsKeys.ShadowDefault));
        _jumpTick.Node.SetActive(TapJumps);
        _lootTick.Node.SetActive(AutoLoot);
        // Running has a public setter, so the stored value can change outside this window and the
        // tick must be read again.
        _runTick.Node.SetActive(Running);
        var music = store.GetFloat(MusicKey, SettingsKeys.MusicDefault);
        var sound = store.GetFloat(SoundKey, SettingsKeys.SoundDefault);
        // Setting the value without notifying keeps a reload from running the change listener,
        // which would write the value just read back to the store.
        _music.SetValueWithoutNotify(music);
        _sound.SetValueWithoutNotify(sound);
        // The caption is made from the value the slider now holds and not from the stored number,
        // so text and handle agree.
        _musicValue.Value = PercentCaption(_music.Value);
        _soundValue.Value = PercentCaption(_sound.Value);
        _shadowKind.Value = ShadowCaption();
    }

    /// <summary>Shows the chat page (true) or the general page (false) and marks its tab.</summary>
    public void ShowPage(bool chat)
    {
        _chat.SetActive(chat);
        _general.SetActive(!chat);
        _chatTab.TargetGraphic!.Color = chat ? UiKit.Selected : TabIdle;
        _generalTab.TargetGraphic!.Color = chat ? TabIdle : UiKit.Selected;
    }

    /// <summary>
    /// The auto-test hook: shows and refreshes the window, then "chat" or "general" shows that page
    /// and "tap:" + name clicks every button of the window whose object has that name. Reports the
    /// page shown and a few stored values.
    /// </summary>
    public string AutoTest(string step)
    {
        // A null or unknown step still shows and refreshes the window, then returns the report.
        step ??= "";
        Visible = true;
        if (step == "chat")
        {
            ShowPage(true);
        }
        else if (step == "general")
        {
            ShowPage(false);
        }
        else if (step.StartsWith("tap:", StringComparison.Ordinal))
        {
            // Drops the four characters of "tap:". Switch rows are named after their settings key,
            // so "tap:" followed by a key flips that setting, saving it just as a real tap does.
            var name = step[4..];
            var buttons = new List<Button>();
            _root.FindComponents(buttons);
            foreach (var b in buttons)
            {
                if (b.Node.Name == name)
                {
                    b.OnClick.Invoke();
                }
            }
        }

        var store = Settings.Current;
        // The world value is the raw stored number, where 0 means hidden; the others are read as
        // flags and written as True or False.
        return "settings chat=" + (_chat.ActiveSelf ? "True" : "False")
            + " world=" + store.GetInt(SettingsKeys.Chat(Net.ChatType.World), SettingsKeys.ChatDefault).ToString(CultureInfo.InvariantCulture)
            + " refuseTrade=" + (Refuses("trade") ? "True" : "False")
            + " othersFx=" + (OthersEffects ? "True" : "False");
    }

    /// <summary>
    /// Reads the live model flag and not the store, so it must be called after the flag changes.
    /// </summary>
    private static string ShadowCaption() => CharacterModel.SimpleShadows ? "SHADOW STYLE: SIMPLE" : "SHADOW STYLE: FULL";

    private void FlipShadowStyle()
    {
        // The model changes first because both the saved value and the new caption are taken from
        // it.
        CharacterModel.SimpleShadows = !CharacterModel.SimpleShadows;
        StoredSettings.SaveFlag(ShadowSimpleKey, CharacterModel.SimpleShadows);
        _shadowKind.Value = ShadowCaption();
    }

    private static (RectNode Left, RectNode Right) Surfaces(RectNode page, string left, string right)
    {
        // Each surface is anchored to half the page and stops 15 short of the middle, leaving a
        // gap of 30. On a page 1300 wide, the left one spans 30 to 635 and the right one 665 to
        // 1270.
        var l = UiKit.Rect("Left", page, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(30, 120), new Vector2(-15, -124));
        UiKit.Surface(l, true);
        UiKit.Caption(l, left, 24, 16, 510);
        var r = UiKit.Rect("Right", page, new Vector2(0.5f, 0), Vector2.One, new Vector2(15, 120), new Vector2(-30, -124));
        UiKit.Surface(r, true);
        UiKit.Caption(r, right, 24, 16, 510);
        return (l, r);
    }

    // A tap anywhere on the row flips the tick, saves at once and tells the callback.
    private static Image Check(RectNode surface, string title, string help, float top, string key, Action<bool>? changed, int fallback)
    {
        // Offsets are measured from the surface's top edge, with negative values going down. A row
        // is 104 high, so one at top 70 ends at 174 and the next, at 194, leaves a gap of 20.
        var row = UiKit.Rect(key, surface, new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -top - 104), new Vector2(-16, -top));
        var face = UiKit.Surface(row, false);
        var t = UiKit.Label(UiKit.Rect("Title", row, Vector2.Zero, Vector2.One, new Vector2(14, 48), new Vector2(-90, -12)), title, 26);
        // The labels lie over the row, so they must not take taps; otherwise a tap on the text
        // would miss the row's button.
        t.TapTarget = false;
        var h = UiKit.Label(UiKit.Rect("Help", row, Vector2.Zero, Vector2.One, new Vector2(14, 10), new Vector2(-90, -56)), help, 19, TextAnchor.MiddleLeft, UiKit.Muted);
        h.TapTarget = false;
        var tick = Box(row, 40, 46, 9);
        Wire(row, face, tick, key, fallback, changed);
        return tick;
    }

    private static Image SmallCheck(RectNode surface, string title, int rowIndex, string key, int fallback)
    {
        // Rows are 54 high on a step of 60, leaving 6 between them.
        var top = 58 + (60 * rowIndex);
        var row = UiKit.Rect(key, surface, new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -top - 54), new Vector2(-16, -top));
        var face = UiKit.Surface(row, false);
        var t = UiKit.Label(UiKit.Rect("Title", row, Vector2.Zero, Vector2.One, new Vector2(14, 0), new Vector2(-80, 0)), title, 23);
        t.TapTarget = false;
        var tick = Box(row, 36, 40, 8);
        Wire(row, face, tick, key, fallback, null);
        return tick;
    }

    private static Image Box(RectNode row, float size, float fromRight, float inset)
    {
        var box = UiKit.Rect("Check", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        box.Size = new Vector2(size, size);
        box.AnchoredPosition = new Vector2(-fromRight, 0);
        UiKit.Surface(box, true).TapTarget = false;
        // The inset applies on each side: a box of 40 with inset 9 holds a tick of 22, and one of
        // 36 with inset 8 holds a tick of 20.
        var tick = UiKit.Rect("Tick", box, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset)).Add<Image>();
        tick.Color = UiKit.Accent;
        tick.TapTarget = false;
        return tick;
    }

    private static void Wire(RectNode row, Image face, Image tick, string key, int fallback, Action<bool>? changed)
    {
        // Shows the stored flag, or the fallback when the key has no value; the callback is not
        // run for this first state.
        tick.Node.SetActive(StoredSettings.Flag(key, fallback));
        var button = row.Add<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() =>
        {
            // The next state comes from the tick on screen and not from the store, so a tick left
            // out of date would make the tap save the wrong value. It is saved before the callback
            // runs, so a callback that reads the store sees the new value.
            var on = !tick.Node.ActiveSelf;
            tick.Node.SetActive(on);
            StoredSettings.SaveFlag(key, on);
            changed?.Invoke(on);
        });
    }

    private static (Slider Slider, Text Value) Volume(RectNode surface, string title, float top, string key, float fallback)
    {
        UiKit.Caption(surface, title.ToUpperInvariant(), 24, top, 380);
        var valueRect = UiKit.Rect(title + "Value", surface, Vector2.One, Vector2.One, new Vector2(-120, -top - 28), new Vector2(-24, -top));
        var value = UiKit.Label(valueRect, "", 24, TextAnchor.MiddleRight, UiKit.Accent);
        var rect = UiKit.Rect(title + "Slider", surface, new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -top - 80), new Vector2(-28, -top - 44));
        UiKit.Surface(rect, true);
        // The fill and handle areas are inset within the track, and the handle is 24 wide, centred
        // on its anchor, so the 12 at each end keeps it inside the track at 0 and 1.
        var fillArea = UiKit.Rect("Fill Area", rect, Vector2.Zero, Vector2.One, new Vector2(5, 8), new Vector2(-5, -8));
        var fill = UiKit.Rect("Fill", fillArea, Vector2.Zero, Vector2.One);
        fill.Add<Image>().Color = UiKit.Accent;
        var handleArea = UiKit.Rect("Handle Slide Area", rect, Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-12, 0));
        var handle = UiKit.Rect("Handle", handleArea, Vector2.Zero, new Vector2(0, 1), new Vector2(-12, -6), new Vector2(12, 6));
        var handleImage = handle.Add<Image>();
        handleImage.Color = HandleColor;
        var slider = rect.Add<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // The range is set before the value is loaded, and the listener is added afterwards, so
        // building the slider saves nothing.
        slider.SetValueWithoutNotify(Settings.Current.GetFloat(key, fallback));
        // For example, 0.375 gives 37.5 and shows "38%", while 0.125 gives 12.5 and shows "12%",
        // because halves go to the even number.
        value.Value = PercentCaption(slider.Value);
        slider.OnValueChanged.AddListener(v =>
        {
            // Runs on each change the slider reports, so the store follows the handle and there is
            // no separate confirm step.
            StoredSettings.Save(key, v);
            value.Value = PercentCaption(v);
        });
        return (slider, value);
    }
}
