using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>What the application object builds on; the defaults are the real ones, tests swap parts.</summary>
internal sealed class GameAppSetup
{
    /// <summary>Builds the login screen (safe-area root, login action); null builds the <see cref="LoginScreen"/>.</summary>
    public Func<RectNode, Action, ILoginScreen>? Login { get; init; }

    /// <summary>Creates a game session that speaks the given protocol (that of the realm logged in to).</summary>
    public Func<ProtocolFeatures, GameClient> Session { get; init; } = features => new GameClient { Features = features };

    /// <summary>Starts the three pack loads at start-up and on a realm switch.</summary>
    public bool LoadPacks { get; init; } = true;

    /// <summary>Creates the audio service.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Adds and attaches the updater.</summary>
    public bool Updater { get; init; } = true;

    /// <summary>Seconds to wait for the server's first answer after connecting.</summary>
    public float AnswerTimeout { get; init; } = GameApp.AnswerTimeoutSeconds;
}
