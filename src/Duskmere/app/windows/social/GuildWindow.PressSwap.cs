using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class GuildWindow
{
    /// <summary>The pressed look of a guild-art button: "guild/" + key + "click" while it is held.</summary>
    public sealed class PressSwap : ArtPressSwap
    {
        protected override Texture? Art(string key) => Ui(key);
    }
}
