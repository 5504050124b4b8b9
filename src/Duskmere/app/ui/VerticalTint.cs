using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// A mesh effect that multiplies the graphic's vertex colours by a vertical gradient from
/// <c>_bottom</c> at the rectangle's lower edge to <c>_top</c> at its upper edge. On a text widget
/// only white glyphs are tinted, so words coloured by markup keep their colour.
/// </summary>
public sealed class VerticalTint : Component, IMeshEffect
{
    private Vector4 _top = Vector4.One;
    private Vector4 _bottom = Vector4.One;

    public Vector4 Top => _top;

    public Vector4 Bottom => _bottom;

    /// <summary>Sets both colours and marks the graphic's mesh for rebuilding.</summary>
    public void Set(Vector4 top, Vector4 bottom)
    {
        _top = top;
        _bottom = bottom;
        Node.Get<Graphic>()?.SetVerticesDirty();
    }

    public void ModifyMesh(UiMesh mesh)
    {
        if (!Enabled)
        {
            return;
        }

        var graphic = Node.Get<Graphic>();
        if (graphic == null)
        {
            return;
        }

        var rect = graphic.LocalRect;
        var isText = graphic is Text;
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            if (isText && (v.Color.R < 250 || v.Color.G < 250 || v.Color.B < 250))
            {
                continue;
            }

            var t = rect.Height == 0 ? 0f : Math.Clamp((v.Position.Y - rect.Y) / rect.Height, 0f, 1f);
            var tint = _bottom + ((_top - _bottom) * t);
            var c = v.Color.ToVector() * tint;
            vertices[i] = v with { Color = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W)) };
        }
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
