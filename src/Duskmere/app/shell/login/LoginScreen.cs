using System.Numerics;
using Duskmere.Engine;
using W = Duskmere.App.WinterGate;

namespace Duskmere.App;

/// <summary>
/// The first screen of the app: a winter backdrop with the brand column on the left and the
/// sign-in card on the right (realm menu, account, password, sign-in and registration buttons,
/// status line, update button) and the release-notes panel. The application runs the login road
/// and writes the status line; the updater drives the version label, the update button and the
/// release notes. Main thread only.
/// </summary>
public sealed partial class LoginScreen : UiScreen, IUpdateScreen, ILoginScreen
{
    /// <summary>Resource path of the backdrop art; the backdrop stays empty without it.</summary>
    public const string BackdropArt = "UI/login-winter-gate";

    /// <summary>Aspect ratio the backdrop keeps when its art is missing.</summary>
    public const float DefaultBackdropRatio = 1.3953488f;

    public const int SnowFlakes = 70;

    private static readonly Vector4 CardTop = new(20 / 255f, 29 / 255f, 44 / 255f, 0.92f);
    private static readonly Vector4 CardBottom = new(11 / 255f, 16 / 255f, 25 / 255f, 0.95f);
    private static readonly Vector4 NewsTop = new(20 / 255f, 29 / 255f, 44 / 255f, 0.97f);
    private static readonly Vector4 NewsBottom = new(11 / 255f, 16 / 255f, 25 / 255f, 0.98f);

    private readonly Text _status;
    private readonly Button _serverButton;
    private readonly Text _serverCaption;
    private readonly Text _serverHint;
    private readonly RectNode _serverMenu;
    private readonly Button _update;
    private readonly Text _updateCaption;
    private readonly Text _version;
    private float _updateProgress = -1;
    private RectNode? _news;
    private Text? _newsTitle;
    private Text? _newsHint;
    private Text? _newsBody;
    private Button? _newsAction;
    private Text? _newsActionCaption;

    /// <summary>Builds the screen under the safe-area root; <paramref name="login"/> is the sign-in button's action.</summary>
    public LoginScreen(RectNode safeArea, Action login)
    {
        ArgumentNullException.ThrowIfNull(login);
        var realm = ServerDirectory.Current;

        Root = UiKit.Stretch("Login", safeArea, W.Bg);

        // Tab walks the card's fields (account, password) and stays on this screen.
        Root.Add<FocusScope>();
        BuildBackdrop(Root);
        var composition = UiKit.Rect("LoginComposition", Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        composition.Size = new Vector2(1920, 1080);
        composition.Add<LoginComposition>();
        BuildBrand(composition);

        var card = UiKit.Rect("Card", composition, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        card.Size = new Vector2(660, 900);
        card.AnchoredPosition = new Vector2(560, 0);
        W.Card(card, 22, CardTop, CardBottom, W.Line2, true);

        W.Eyebrow(UiKit.Row(card, 30, 30, 40), "Server 1", 18);
        Bold(UiKit.Label(UiKit.Row(card, 70, 58, 40), "Welcome back", 46, TextAnchor.MiddleLeft, W.Text));
        UiKit.Label(UiKit.Row(card, 133, 38, 40), "Sign in with your website account.", 24, TextAnchor.MiddleLeft, W.Muted);
        Caption(card, 196, "S E R V E R");

        Host = UiKit.Input(UiKit.Row(card, 230, 68, 40), "", false, realm.Endpoint);
        Host.Node.SetActive(false);
        Host.OnEndEdit.AddListener(_ => HostEdited?.Invoke());

        _serverButton = W.Pill(UiKit.Row(card, 230, 68, 40), ServerCaption(realm.Name), () => SetServerMenu(!ServerMenuOpen), 26, W.Style.Ghost, 12);
        _serverCaption = CaptionOf(_serverButton);
        _serverHint = UiKit.Label(UiKit.Row(card, 302, 24, 40), realm.Hint, 17, TextAnchor.MiddleLeft, W.Muted);
        _serverMenu = BuildServerMenu(card);

        Caption(card, 332, "A C C O U N T");
        Account = W.Field(UiKit.Row(card, 356, 68, 40), "Enter your account", false, StoredAccount(realm));
        Caption(card, 448, "P A S S W O R D");
        Password = W.Field(UiKit.Row(card, 482, 68, 40), "Enter your password", true);

        // Enter in the password field, or in the account field once both are filled, signs in as the button does.
        Password.OnEndEdit.AddListener(_ =>
        {
            if (Password.EndedByEnter)
            {
                login();
            }
        });
        Account.OnEndEdit.AddListener(_ =>
        {
            if (Account.EndedByEnter && Account.Value.Trim().Length > 0 && Password.Value.Length > 0)
            {
                login();
            }
        });

        W.Pill(UiKit.Row(card, 584, 82, 40), "ENTER THE REALM", login, 30, W.Style.Primary);
        W.Pill(UiKit.Row(card, 680, 58, 40), "NEW ADVENTURER?   CREATE FREE ACCOUNT", () => OnRegister?.Invoke(), 21, W.Style.Ghost);
        _status = UiKit.Label(UiKit.Row(card, 754, 54, 40), "", 23, TextAnchor.UpperCenter, W.Muted);
        _update = W.Pill(UiKit.Row(card, 816, 56, 40), "", () => OnUpdate?.Invoke(), 22, W.Style.Frost);
        _updateCaption = FitOneLine(CaptionOf(_update), 22);
        _update.Node.SetActive(false);

        var version = UiKit.Rect("Version", composition, Vector2.Zero, new Vector2(1, 0), new Vector2(32, 14), new Vector2(-32, 55));
        _version = UiKit.Label(version, "", 21, TextAnchor.MiddleCenter, W.Dim);
    }

    /// <summary>The endpoint (host, a colon, the login port) of the current realm; built hidden.</summary>
    public InputField Host { get; }

    public InputField Account { get; }

    /// <summary>The password, masked. Its text is never logged.</summary>
    public InputField Password { get; }

    /// <summary>The update button's action (also the release-notes panel's update button); the updater sets it.</summary>
    public Action? OnUpdate { get; set; }

    /// <summary>The registration button's action; the application sets it.</summary>
    public Action? OnRegister { get; set; }

    /// <summary>The realm in use.</summary>
    public ServerRealm SelectedServer => ServerDirectory.Current;

    public string HostText => Host.Value;

    /// <summary>The status line's text as shown.</summary>
    public string StatusText => _status.Value;

    /// <summary>The version label's text as shown.</summary>
    public string VersionText => _version.Value;

    /// <summary>Whether the server menu is showing.</summary>
    public bool ServerMenuOpen => _serverMenu.ActiveSelf;

    /// <summary>Whether the server button can be pressed.</summary>
    public bool ServerEnabled => _serverButton.Interactable;

    /// <summary>Whether the update button is showing.</summary>
    public bool UpdateVisible => _update.Node.ActiveSelf;

    /// <summary>Whether the release-notes panel is showing.</summary>
    public bool WhatsNewVisible => _news is { ActiveSelf: true };

    internal Button ServerButton => _serverButton;

    internal Button UpdateButton => _update;

    internal RectNode ServerMenu => _serverMenu;

    internal Text ServerHint => _serverHint;

    internal Text ServerCaptionLabel => _serverCaption;

    internal RectNode? WhatsNew => _news;

    internal Text? WhatsNewTitleLabel => _newsTitle;

    internal Text? WhatsNewBodyLabel => _newsBody;

    internal Text? WhatsNewHintLabel => _newsHint;

    internal Button? WhatsNewUpdate => _newsAction;

    /// <summary>Raised when an edit of the host field ends.</summary>
    public event Action? HostEdited;

    /// <summary>Raised once after the player picked another realm; handlers run in the order they were added.</summary>
    public event Action? OnServerChanged;

    /// <summary>The account name last used on a realm (empty if none).</summary>
    public static string StoredAccount(ServerRealm realm) =>
        Settings.Current.GetString(realm.AccountPreference, SettingsKeys.AccountDefault) ?? SettingsKeys.AccountDefault;

    /// <summary>
    /// The player's realm choice: closes the menu and, for another realm, remembers the typed
    /// account for the old realm, makes the new one current, fills in its endpoint and its last
    /// account, empties password and status, hides the update offer and raises <see cref="OnServerChanged"/>.
    /// </summary>
    public void SelectServer(ServerRealm realm)
    {
        ArgumentNullException.ThrowIfNull(realm);
        SetServerMenu(false);
        var old = ServerDirectory.Current;
        if (ReferenceEquals(realm, old))
        {
            return;
        }

        StoredSettings.Remember(old.AccountPreference, Account.Value.Trim());
        ServerDirectory.Select(realm, true);

        Host.Value = realm.Endpoint;
        _serverCaption.Value = ServerCaption(realm.Name);
        _serverHint.Value = realm.Hint;
        Account.Value = StoredAccount(realm);
        Password.Value = "";
        _status.Value = "";
        HideUpdate();
        HideWhatsNew();
        RaiseServerChanged();
    }

    /// <summary>Shows the server menu in front of its siblings, or hides it.</summary>
    public void SetServerMenu(bool open)
    {
        _serverMenu.SetActive(open);
        if (open)
        {
            _serverMenu.SetAsLastSibling();
        }
    }

    /// <summary>Makes the server button usable or not; disabling also hides the menu.</summary>
    public void SetServerEnabled(bool enabled)
    {
        _serverButton.Interactable = enabled;
        if (!enabled)
        {
            SetServerMenu(false);
        }
    }

    /// <summary>Sets the status line. The text is shown as written, never as markup.</summary>
    public void SetStatus(string? text) => _status.Value = UiKit.Escape(text ?? "");

    /// <summary>Sets the version label. The text is shown as written, never as markup.</summary>
    public void SetVersion(string? text) => _version.Value = UiKit.Escape(text ?? "");

    /// <summary>
    /// Shows the update button with a caption and a progress bar of 0 to 1 (a negative progress
    /// shows the caption alone); the release-notes panel's button follows.
    /// </summary>
    public void ShowUpdate(string caption, float progress)
    {
        _updateProgress = progress;
        _updateCaption.Value = UiKit.Escape(caption ?? "");
        SetProgress(_update, progress);
        _update.Node.SetActive(true);
        if (_newsAction != null && _newsActionCaption != null)
        {
            _newsActionCaption.Value = _updateCaption.Value;
            SetProgress(_newsAction, progress);
        }
    }

    public void HideUpdate() => _update.Node.SetActive(false);

    /// <summary>Shows the release-notes panel for a version, its notes as bullets and a hint line.</summary>
    public void ShowWhatsNew(string version, string notes, string hint)
    {
        if (_news == null)
        {
            BuildWhatsNew();
        }

        _newsTitle!.Value = UiKit.Escape(WhatsNewTitle(version));
        _newsHint!.Value = UiKit.Escape(hint ?? "");
        _newsBody!.Value = UiKit.Escape(NotesBody(notes));
        _newsActionCaption!.Value = _updateCaption.Value;
        SetProgress(_newsAction!, _updateProgress);
        _news!.SetActive(true);
        _news.SetAsLastSibling();
    }

    public void HideWhatsNew() => _news?.SetActive(false);

    /// <summary>Esc: hides the release notes when they show (they lie over the card), else the realm menu; false when neither was open.</summary>
    public bool CloseTopmost()
    {
        if (WhatsNewVisible)
        {
            HideWhatsNew();
            return true;
        }

        if (ServerMenuOpen)
        {
            SetServerMenu(false);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Shows the progress bar of an update button: a "Progress" child made on first use, right
    /// above the pill's fill, whose right edge is the progress clamped to 0..1; hidden for a negative progress.
    /// </summary>
    internal static void SetProgress(Button button, float progress)
    {
        var node = button.Node;
        var bar = node.FindChild("Progress") as RectNode;
        if (bar == null)
        {
            bar = UiKit.Stretch("Progress", node);
            var image = bar.Add<Image>();
            image.Color = new Vector4(1, 1, 1, 0.38f);
            image.TapTarget = false;
            W.Rounded(image, 28);
            bar.SetSiblingIndex(node.FindChild("Fill") != null ? 1 : 0);
        }

        bar.SetActive(progress >= 0);
        bar.Place(Vector2.Zero, new Vector2(Math.Clamp(progress, 0f, 1f), 1), Vector2.Zero, Vector2.Zero);
    }

    private static Text CaptionOf(Button pill) => pill.Node.FindChild("Label")!.Get<Text>()!;

    // The updater's captions vary in length: keep them on one line, smaller when they must be.
    private static Text FitOneLine(Text caption, int size)
    {
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.MaxSize = size;
        caption.MinSize = size - 6;
        caption.BestFit = true;
        return caption;
    }

    private static Text Bold(Text text)
    {
        text.Bold = true;
        return text;
    }

    private static void Caption(RectNode card, float top, string text) =>
        Bold(UiKit.Label(UiKit.Row(card, top, 26, 40), text, 18, TextAnchor.MiddleLeft, W.Dim));

    private static RectNode Line(RectNode brand, string name, float top, float height) =>
        UiKit.Rect(name, brand, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -top - height), new Vector2(0, -top));

    private static void BuildBackdrop(RectNode root)
    {
        var backdrop = UiKit.Stretch("WinterGateBackdrop", root);
        var art = TextureFiles.Load(BackdropArt, TextureWrap.Clamp);
        if (art != null)
        {
            var image = backdrop.Add<RawImage>();
            image.Texture = art;
            image.TapTarget = false;
        }

        var fitter = backdrop.Add<AspectRatioFitter>();
        fitter.Mode = AspectMode.EnvelopeParent;
        fitter.AspectRatio = art != null ? art.Width / (float)art.Height : DefaultBackdropRatio;

        var shade = UiKit.Stretch("HeroShade", root).Add<RawImage>();
        shade.Texture = W.HorizontalShade([(0f, 0.96f), (0.38f, 0.8f), (0.7f, 0.15f), (1f, 0.35f)]);
        shade.TapTarget = false;

        var floor = UiKit.Rect("HeroFloor", root, Vector2.Zero, new Vector2(1, 0.3f));
        var floorImage = floor.Add<Image>();
        floorImage.TapTarget = false;
        floor.Add<VerticalTint>().Set(W.Bg with { W = 0 }, W.Bg);

        SnowFall.Add(UiKit.Stretch("Snow", root), SnowFlakes);
    }

    private static void BuildBrand(RectNode composition)
    {
        var brand = UiKit.Rect("Brand", composition, Vector2.Zero, Vector2.Zero, new Vector2(96, 120), new Vector2(1060, 1010));

        Bold(UiKit.Label(Line(brand, "BrandName", 0, 44), "<color=#e2434d>◆</color>  DUSKMERE", 30, TextAnchor.UpperLeft, W.Text));
        W.Eyebrow(Line(brand, "Eyebrow", 196, 36), "Stormrealm Online · Patch 5517", 21);

        var headline = Bold(UiKit.Label(Line(brand, "Headline", 248, 300), "Through the\nWinter <color=#e2434d>Gate</color>.", 124, TextAnchor.UpperLeft, Vector4.One));
        headline.LineSpacing = 0.92f;
        headline.Node.Add<VerticalTint>().Set(Vector4.One, W.Frost);

        var lead = UiKit.Label(
            Line(brand, "Lead", 582, 150),
            "Server 1 of Duskmere in your pocket: Ninjas and Monks, sub-classes, clans and Clan War, the Ice Crypt and gear to level 140. The same account and heroes as the PC client.",
            30,
            TextAnchor.UpperLeft,
            W.Lead);
        lead.LineSpacing = 1.15f;

        // One line: the three points fit the brand column's width and the gap before the card.
        var points = UiKit.Label(
            Line(brand, "Points", 760, 40),
            "<color=#e2434d>◆</color>  Free to play        <color=#e2434d>◆</color>  One account for site and game        <color=#e2434d>◆</color>  Weekly PK tournaments",
            24,
            TextAnchor.UpperLeft,
            W.Muted);
        points.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    private RectNode BuildServerMenu(RectNode card)
    {
        var menu = UiKit.Row(card, 302, 186, 40);
        menu.Name = "ServerDropdown";
        W.Card(menu, 14, W.Panel2, W.Panel, W.Line2, true);
        W.Pill(UiKit.Row(menu, 8, 80, 10), "Duskmere - Server 1\nYour account and heroes", () => SelectServer(ServerDirectory.Public), 22, W.Style.Ghost, 10);
        W.Pill(UiKit.Row(menu, 96, 80, 10), "5517 DEV (PC)\nLocal 5517 test accounts", () => SelectServer(ServerDirectory.Dev), 22, W.Style.Ghost, 10);
        menu.SetActive(false);
        return menu;
    }

    private void BuildWhatsNew()
    {
        var news = UiKit.Stretch("WhatsNew", Root, W.Bg with { W = 0.72f });
        var box = UiKit.Rect("WhatsNewBox", news, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        box.Size = new Vector2(1120, 760);
        box.Add<LoginComposition>();
        W.Card(box, 22, NewsTop, NewsBottom, W.Line2, true);

        W.Eyebrow(Inset(box, "Eyebrow", 30, 62), "Update", 18);
        _newsTitle = Bold(UiKit.Label(Inset(box, "Title", 66, 122), "", 40, TextAnchor.MiddleLeft, W.Text));
        _newsHint = UiKit.Label(Inset(box, "Hint", 124, 160), "", 22, TextAnchor.MiddleLeft, W.Muted);

        var notes = UiKit.Rect("Notes", box, Vector2.Zero, Vector2.One, new Vector2(36, 120), new Vector2(-36, -176));
        W.Card(notes, 14, W.Bg2, W.Bg, W.Line, true);
        _newsBody = UiKit.ScrollBody(notes, 20);
        _newsBody.Color = W.Lead;

        var update = UiKit.Rect("Update", box, Vector2.Zero, new Vector2(1, 0), new Vector2(36, 30), new Vector2(-270, 94));
        _newsAction = W.Pill(update, "", () => OnUpdate?.Invoke(), 22, W.Style.Frost);
        _newsActionCaption = FitOneLine(CaptionOf(_newsAction), 22);
        var hide = UiKit.Rect("Hide", box, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-250, 30), new Vector2(-36, 94));
        W.Pill(hide, "HIDE", HideWhatsNew, 22, W.Style.Ghost);
        _news = news;
    }

    private static RectNode Inset(RectNode box, string name, float from, float to) =>
        UiKit.Rect(name, box, new Vector2(0, 1), new Vector2(1, 1), new Vector2(36, -to), new Vector2(-36, -from));

    private void RaiseServerChanged()
    {
        if (OnServerChanged == null)
        {
            return;
        }

        // One failing handler must not keep the later ones (the realm reload) from running.
        foreach (var handler in OnServerChanged.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Warn("LoginScreen: a realm-change handler failed: " + e.Message);
            }
        }
    }
}
