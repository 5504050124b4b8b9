using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class TeamWindow
{
    /// <summary>
    /// The pressed look of a team-art button: "team/" + key + "click" while it is held. The normal
    /// look also comes back on an image that showed nothing, when the pack has the key's art.
    /// </summary>
    public sealed class PressSwap : ArtPressSwap
    {
        protected override Texture? Art(string key) => TeamTexture(key);

        protected override bool Restores(Image image) => image.Sprite != null || TeamTexture(Key) != null;
    }
}
