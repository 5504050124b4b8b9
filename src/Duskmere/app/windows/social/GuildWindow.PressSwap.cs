using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class GuildWindow
{
    /// <summary>
    /// Shows a guild-art button's brighter "click" look while it is pressed: the target's picture
    /// swaps to "guild/" + <see cref="Key"/> + "click" on a press (when the pack has that entry)
    /// and back to "guild/" + key on the release or when the pointer leaves. Add it before the
    /// node's button so it sees the press first; it never takes the press itself.
    /// </summary>
    public sealed class PressSwap : Component, IPointerDown, IPointerUp, IPointerExit
    {
        /// <summary>The art key of the normal look.</summary>
        public string Key { get; set; } = string.Empty;

        /// <summary>The image that swaps; null for the image on this node.</summary>
        public Image? Target { get; set; }

        public bool OnPointerDown(PointerEvent e)
        {
            var button = Node.Get<Button>();
            if (e.Button == PointerButton.Left && (button == null || button.IsInteractable) && Ui(Key + "click") is { } pressed && Image is { } image)
            {
                Show(image, pressed);
            }

            return false;
        }

        public bool OnPointerUp(PointerEvent e)
        {
            Back();
            return false;
        }

        public void OnPointerExit(PointerEvent e) => Back();

        // A window hidden while a button is held must not come back showing the pressed look.
        protected override void OnDisabled() => Back();

        private Image? Image => Target ?? Node.Get<Image>();

        private void Back()
        {
            if (Image is { Sprite: not null } image)
            {
                Show(image, Ui(Key));
            }
        }
    }
}
