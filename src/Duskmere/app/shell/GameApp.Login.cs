using System.Collections;
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The login road: account login, game connect, hero registration and the realm switch.</summary>
public sealed partial class GameApp
{
    private Routine? _answerWait;

    /// <summary>Whether the road waits for the server's answer (or, after it, for the hero).</summary>
    internal bool AwaitingAnswer => _answerWait != null;

    /// <summary>Starts a first login with what the login screen holds.</summary>
    public Task BeginLoginAsync() => LoginAsync(false);

    /// <summary>
    /// The login road: the account server's verdict, then a fresh session connected to the game
    /// server on the account server's host. The state stays <see cref="State.Connecting"/> until
    /// the server's answer and the hero information arrive.
    /// </summary>
    public async Task LoginAsync(bool reconnect)
    {
        if (_state == State.Connecting || _realmLoading)
        {
            return;
        }

        if (!reconnect)
        {
            CancelReconnect();
            var realm = ServerDirectory.Current;
            var endpoint = Env.Get("DM_AUTOTEST") == "1" ? _login.Host.Value.Trim() : realm.Endpoint;
            SplitEndpoint(endpoint, DefaultLoginPort, out var host, out var port);
            _host = host;
            _loginPort = port;
            _protocol = realm.Features;
            _account = _login.Account.Value.Trim();
            _password = _login.Password.Value;
            if (string.IsNullOrEmpty(_host) || string.IsNullOrEmpty(_account) || string.IsNullOrEmpty(_password))
            {
                SetStatus("Enter server, account and password.");
                return;
            }

            StoredSettings.Remember(realm.AccountPreference, _account);
        }
        else if (string.IsNullOrEmpty(_host) || string.IsNullOrEmpty(_account) || string.IsNullOrEmpty(_password))
        {
            GiveUpReconnect();
            return;
        }

        Log.Redact(_password);
        Show(State.Connecting);
        SetStatus(reconnect ? "Reconnecting..." : "Logging in...");
        GameClient? session = null;
        try
        {
            var result = await new LoginClient(_host, _loginPort) { Features = _protocol }.LoginAsync(_account, _password, ServerName);
            if (IsDestroyed || _state != State.Connecting)
            {
                return;
            }

            if (!result.Accepted)
            {
                if (reconnect)
                {
                    ReconnectFailed("login refused");
                }
                else
                {
                    _password = null;
                    SetStatus("Login refused. Check account, password and that the account is activated.");
                    Show(State.Login);
                }

                return;
            }

            SetStatus("Connecting to game server...");
            DisposeSession();
            _world.World.NewSession();
            session = _setup.Session(_protocol);
            _game = session;
            session.Sent = WatchSent;
            var gamePort = result.GamePort > 0 ? result.GamePort : DefaultGamePort;
            await session.ConnectAsync(_host, gamePort, result.AccountId);
            if (IsDestroyed || !ReferenceEquals(_game, session))
            {
                return;
            }

            StartAnswerWait(session);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (IsDestroyed || (session != null && !ReferenceEquals(_game, session)))
            {
                return;
            }

            if (reconnect)
            {
                ReconnectFailed(e.Message);
            }
            else
            {
                DisposeSession();
                _password = null;

                // The client's own check of account and password refused before any connection:
                // its message says what is wrong, and nothing about the network.
                SetStatus(RefusedBeforeConnecting(e) ? e.Message : "Could not connect: " + e.Message);
                Show(State.Login);
            }
        }
    }

    /// <summary>Whether the login failed in the client's own check of account and password, before connecting.</summary>
    internal static bool RefusedBeforeConnecting(Exception e) =>
        e is ArgumentException { Message: Login5517.AccountError or Login5517.PasswordError or Login5517.UnencodableError };

    /// <summary>
    /// Splits "host:port" at the last ':' when it stands after the first character and the rest
    /// reads as a 32-bit integer; otherwise the whole text is the host and the port is the default.
    /// </summary>
    internal static void SplitEndpoint(string? endpoint, int defaultPort, out string host, out int port)
    {
        endpoint ??= string.Empty;
        host = endpoint;
        port = defaultPort;
        var colon = endpoint.LastIndexOf(':');
        if (colon > 0 && int.TryParse(endpoint.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p))
        {
            host = endpoint[..colon];
            port = p;
        }
    }

    /// <summary>Gives the server <see cref="GameAppSetup.AnswerTimeout"/> seconds to answer the connect (and, after "ANSWER_OK", to send the hero).</summary>
    private void StartAnswerWait(GameClient session)
    {
        CancelAnswerWait();
        _answerWait = StartRoutine(AnswerWait(session));
    }

    private void CancelAnswerWait()
    {
        if (_answerWait != null)
        {
            _answerWait.Stop();
            _answerWait = null;
        }
    }

    private IEnumerator AnswerWait(GameClient session)
    {
        yield return Wait.Realtime(_setup.AnswerTimeout);
        _answerWait = null;
        if (!ReferenceEquals(_game, session) || _state != State.Connecting)
        {
            yield break;
        }

        const string why = "the game server did not answer";
        Log.Warn("GameApp: " + why + " within " + _setup.AnswerTimeout.ToString(CultureInfo.InvariantCulture) + " s");
        if (_reconnecting)
        {
            ReconnectFailed(why);
            yield break;
        }

        DisposeSession();
        _password = null;
        SetStatus("Could not connect: " + why);
        Show(State.Login);
    }

    /// <summary>Registers the hero of the creation screen (its create action, and the auto-test's).</summary>
    public void SendRegister()
    {
        var name = _create.Name.Value;
        var error = CharacterCreation.ValidateName(name);
        if (error != null)
        {
            _create.SetStatus(error);
            return;
        }

        _create.SetStatus("Creating...");
        var body = _create.Mesh;
        var profession = (byte)_create.Class;
        var account = _account;
        var password = _password;
        _game?.SendPacket(GameClient.MsgRegister, w => CharacterCreation.WriteRegister(w, account, name, password, body, profession));
    }

    /// <summary>Reloads the packs for the realm the login screen just made current.</summary>
    public IEnumerator ReloadRealmAssets()
    {
        _realmLoading = true;
        _login.SetServerEnabled(false);
        foreach (var r in new[] { _initialModels, _initialMaps, _initialUi })
        {
            if (r != null && !r.IsDone)
            {
                r.Stop();
            }
        }

        _initialModels = _initialMaps = _initialUi = null;
        StopReconnectWait();
        _reconnecting = false;
        _reconnectAttempt = 0;
        _huntCommand = null;
        BackgroundKeeper.End();
        DisposeSession();
        var world = _world.World;
        world.NewSession();
        _worldView.ClearRealmModels();
        world.Entities.Clear();
        world.GroundItems.Clear();
        world.GuildNames.Clear();
        world.MapId = 0;
        world.Version++;
        var realm = ServerDirectory.Current;
        SetStatus("Preparing " + realm.Name + "...");
        if (_setup.LoadPacks)
        {
            yield return ModelPack.Load();
            yield return MapPack.Load();
            yield return UiPack.Load();
        }

        _realmLoading = false;
        _realmReload = null;
        _login.SetServerEnabled(_state != State.Connecting);
        SetStatus((_setup.LoadPacks ? PackDamage() : null) ?? string.Empty);
    }
}
