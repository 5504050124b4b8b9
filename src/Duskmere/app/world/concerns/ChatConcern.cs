namespace Duskmere.App;

/// <summary>Chat routing: the selected channel.</summary>
internal sealed class ChatConcern(WorldController c)
{
    internal int _channel;

    public WorldController Controller => c;
}
