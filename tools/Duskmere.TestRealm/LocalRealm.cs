using Duskmere.TestRealm.Game;

namespace Duskmere.TestRealm;

/// <summary>
/// The whole local realm in one object: the game world and the account server that grants
/// its port, for one protocol. Disposing stops both.
/// </summary>
public sealed class LocalRealm : IAsyncDisposable
{
    private LocalRealm(AccountServer accounts, RealmWorld world)
    {
        Accounts = accounts;
        World = world;
    }

    public AccountServer Accounts { get; }

    public RealmWorld World { get; }

    public int LoginPort => Accounts.Port;

    public int GamePort => World.Port;

    /// <summary>
    /// Binds the game port first (0 picks a free one), then starts the account server granting
    /// that port, then the world, which lets in only tickets of the account server's logins.
    /// </summary>
    /// <param name="world">Builds the world on (protocol, accounts, game port); tests set its timings.</param>
    public static LocalRealm Start(
        int protocol,
        IReadOnlyList<RealmAccount> accounts,
        int loginPort = 0,
        int gamePort = 0,
        Func<int, IReadOnlyList<RealmAccount>, int, RealmWorld>? world = null)
    {
        var w = world?.Invoke(protocol, accounts, gamePort) ?? new RealmWorld(protocol, accounts, gamePort);
        AccountServer? a = null;
        try
        {
            a = new AccountServer(protocol, w.Port, accounts, loginPort).Start();
            w.Start(a.AccountOfGrant);
            return new LocalRealm(a, w);
        }
        catch
        {
            w.DisposeAsync().AsTask().GetAwaiter().GetResult();
            a?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Accounts.DisposeAsync().ConfigureAwait(false);
        await World.DisposeAsync().ConfigureAwait(false);
    }
}
