namespace Duskmere.TestRealm.Game;

/// <summary>One connected client of the world: its account, its hero once it has one, and where the hero stands.</summary>
internal sealed class RealmPlayer(RealmGameSession session, RealmAccount account)
{
    public RealmGameSession Session { get; } = session;

    public RealmAccount Account { get; } = account;

    /// <summary>The hero's entity id (the account id).</summary>
    public uint HeroId => Account.AccountId;

    public RealmHero? Hero { get; set; }

    public int X { get; set; } = RealmWorld.StartX;

    public int Y { get; set; } = RealmWorld.StartY;

    /// <summary>The steed's vigor; each ride step costs some.</summary>
    public int Vigor { get; set; } = RealmWorld.StartVigor;

    /// <summary>The hero has been shown the world around it (monsters, NPC, items) and hears the map's news.</summary>
    public bool Surrounded { get; set; }

    /// <summary>A send failed: the connection is going away.</summary>
    public bool Gone { get; set; }

    /// <summary>Sends one wire frame; a broken connection only marks the player gone.</summary>
    public void Send(byte[] frame)
    {
        if (Gone)
        {
            return;
        }

        try
        {
            Session.SendFrame(frame);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or IOException)
        {
            Gone = true;
        }
    }
}
