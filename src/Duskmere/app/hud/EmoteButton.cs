using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The emote button beside the item bar.</summary>
public sealed class EmoteButton
{
    private readonly Action<uint> _emote;

    public EmoteButton(Node hud, Vector2 at, float size, Action<uint> emote)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _emote = emote ?? throw new ArgumentNullException(nameof(emote));
        At = at;
        Size = size;
    }

    public Vector2 At { get; }

    public float Size { get; }

    public void Play(uint code) => _emote(code);
}
