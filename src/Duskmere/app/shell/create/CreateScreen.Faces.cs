using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The faces of the stage's buttons.</summary>
public sealed partial class CreateScreen
{
    /// <summary>
    /// Shows a stage button's face for its state: the hover face while the pointer is over it, the pressed
    /// face while pressed, the button's own face otherwise (selected or disabled too). The own face may
    /// change at any time (the build buttons show their selected art so).
    /// </summary>
    internal sealed class FaceSwap : Component
    {
        private Image? _image;
        private Sprite? _hover;
        private Sprite? _pressed;

        public Button Button { get; private set; } = null!;

        public Sprite? Face { get; private set; }

        public void Setup(Button button, Image image, Sprite? face, Sprite? hover, Sprite? pressed)
        {
            Button = button;
            _image = image;
            Face = face;
            _hover = hover;
            _pressed = pressed;
            Apply();
        }

        public void SetFace(Sprite? face)
        {
            Face = face;
            Apply();
        }

        protected override void OnLateUpdate() => Apply();

        private void Apply()
        {
            if (_image == null)
            {
                return;
            }

            var sprite = Button.CurrentState switch
            {
                SelectionState.Highlighted => _hover ?? Face,
                SelectionState.Pressed => _pressed ?? Face,
                _ => Face,
            };
            if (!ReferenceEquals(_image.Sprite, sprite))
            {
                _image.Sprite = sprite;
            }
        }
    }
}
