using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Creates a game account from inside the app: account name and password twice, checked here and
/// posted as JSON to the registration service on the login host. On success it shows the one-time
/// recovery code (never logged) and hands account and password to the application. Offered only
/// for realms whose protocol is not 5517; those register on the realm's web page. Main thread only.
/// </summary>
public sealed partial class RegisterPanel
{
    private static readonly Vector4 RegisterColour = new(0.15f, 0.45f, 0.2f, 1);
    private static readonly Vector4 BackColour = new(0.3f, 0.25f, 0.35f, 1);

    private readonly RectNode _root;
    private readonly InputField _account;
    private readonly InputField _password;
    private readonly InputField _confirm;
    private readonly Text _status;
    private readonly Button _send;
    private readonly Func<string?> _host;
    private readonly Action<string, string> _registered;
    private bool _busy;

    /// <summary>
    /// Builds the panel, hidden, under <paramref name="root"/>. <paramref name="host"/> supplies the
    /// login screen's host text; <paramref name="registered"/> receives (account, password) after a
    /// successful registration.
    /// </summary>
    public RegisterPanel(RectNode root, Func<string?> host, Action<string, string> registered)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _registered = registered ?? throw new ArgumentNullException(nameof(registered));

        _root = UiKit.Stretch("Register", root, new Vector4(0, 0, 0, 0.75f));
        _root.Add<FocusScope>();
        var card = UiKit.Box("Card", _root, 760, 700, UiKit.Panel);
        UiKit.Label(UiKit.Row(card, 20, 70, 40), "CREATE ACCOUNT", 40, TextAnchor.MiddleCenter, UiKit.Accent);
        _account = UiKit.Input(UiKit.Row(card, 110, 80, 40), "Account (4-16 letters, numbers, _)");
        _password = UiKit.Input(UiKit.Row(card, 210, 80, 40), "Password (8-16 letters or numbers)", true);
        _confirm = UiKit.Input(UiKit.Row(card, 310, 80, 40), "Confirm password", true);
        _send = UiKit.Button(UiKit.Row(card, 420, 90, 40), "REGISTER", Send, 40, RegisterColour);
        UiKit.Button(UiKit.Row(card, 530, 70, 40), "BACK", () => Visible = false, 30, BackColour);
        _status = UiKit.Label(UiKit.Row(card, 610, 80, 40), "", 24, TextAnchor.UpperCenter, UiKit.Muted);
        _status.RichText = true;

        // Enter in the last field registers, as the button does.
        _confirm.OnEndEdit.AddListener(_ =>
        {
            if (_confirm.EndedByEnter)
            {
                Send();
            }
        });
        _root.SetActive(false);
    }

    /// <summary>
    /// Showing brings the panel to the front and empties the status line and both password inputs
    /// (the account name stays); hiding hides it.
    /// </summary>
    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            _root.SetActive(value);
            if (value)
            {
                _root.SetAsLastSibling();
                _status.Value = "";
                _password.Value = "";
                _confirm.Value = "";
            }
        }
    }

    /// <summary>Whether a request is under way.</summary>
    public bool Busy => _busy;

    /// <summary>The status line as shown (rich text).</summary>
    public string StatusText => _status.Value;

    internal RectNode Root => _root;

    internal InputField AccountInput => _account;

    internal InputField PasswordInput => _password;

    internal InputField ConfirmInput => _confirm;

    internal Button SendButton => _send;

    /// <summary>Port of the registration service; tests point it at their own server.</summary>
    internal int Port { get; set; } = ServicePort;

    /// <summary>
    /// The registration button's road for a realm: its web page in the browser for a 5517 realm,
    /// this panel for any other.
    /// </summary>
    public void OpenFor(ServerRealm realm)
    {
        ArgumentNullException.ThrowIfNull(realm);
        if (RegistersOnTheWeb(realm))
        {
            Browser.Current.Open(realm.RegistrationUrl);
        }
        else
        {
            Visible = true;
        }
    }

    /// <summary>Whether a realm's accounts are made on its web page rather than in the app.</summary>
    public static bool RegistersOnTheWeb(ServerRealm realm) => realm.Protocol == ServerDirectory.NewerProtocol;

    /// <summary>Checks the inputs and posts the registration; does nothing while a request is under way.</summary>
    public void Send()
    {
        if (_busy)
        {
            return;
        }

        var account = _account.Value.Trim();
        var password = _password.Value;
        var problem = Check(account, password, _confirm.Value);
        if (problem != null)
        {
            _status.Value = problem;
            return;
        }

        var host = HostOf(_host());
        if (host.Length == 0)
        {
            _status.Value = NoHost;
            return;
        }

        _busy = true;
        _send.Interactable = false;
        _status.Value = Creating;
        var call = Web.Current.PostJson(Address(host, Port), RequestJson(account, password), Timeout, JsonHeaders);
        if (call.IsDone)
        {
            Complete(call, account, password);
        }
        else
        {
            call.Completed += done => Complete(done, account, password);
        }
    }

    private void Complete(WebCall call, string account, string password)
    {
        _busy = false;
        _send.Interactable = true;
        var (code, text) = Outcome(call);
        _status.Value = text;
        call.Dispose();
        if (code != null)
        {
            _registered(account, password);
        }
    }
}
