namespace Duskmere.App;

/// <summary>Chat routing: the selected channel.</summary>
internal sealed partial class ChatFeature
{
    private readonly WorldController c;

    private int _channel;

    internal ChatFeature(WorldController controller) => c = controller;
}
