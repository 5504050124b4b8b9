using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class WhisperWindow
{
    /// <summary>
    /// Shows a chat-art button's brighter "click" look while it is pressed: the node's picture
    /// swaps to "chat/" + <see cref="Key"/> + "click" on a press (when the pack has that entry)
    /// and back to "chat/" + key on the release or when the pointer leaves. Add it before the
    /// node's button so it sees the press first; it never takes the press itself.
    /// </summary>
    public sealed class PressSwap : Component, IPointerDown, IPointerUp, IPointerExit
    {
        private bool _swapped;

        /// <summary>The art key of the button's normal look.</summary>
        public string Key { get; set; } = string.Empty;

        /// <summary>Whether the pressed look shows.</summary>
        public bool Swapped => _swapped;

        public bool OnPointerDown(PointerEvent e)
        {
            var button = Node.Get<Button>();
            if (e.Button == PointerButton.Left && (button == null || button.IsInteractable) && ChatSprite(Key + "click") is { } pressed)
            {
                Show(pressed);
                _swapped = true;
            }

            return false;
        }

        public bool OnPointerUp(PointerEvent e)
        {
            Back();
            return false;
        }

        public void OnPointerExit(PointerEvent e) => Back();

        protected override void OnDisabled() => Back();

        private void Back()
        {
            if (!_swapped)
            {
                return;
            }

            _swapped = false;
            if (ChatSprite(Key) is { } normal)
            {
                Show(normal);
            }
        }

        private void Show(Sprite sprite)
        {
            if (Node.Get<Image>() is { } image)
            {
                image.Sprite = sprite;
            }
        }
    }
}
