using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// What static objects and fighters add to their markers: a city gate's whole picture as its tap
/// area, the life bars of flag poles (one bar per 2,000,000 life, coloured by tier) and gates, and
/// the kill badge of a player on a streak.
/// </summary>
public sealed partial class WorldView
{
    public const int PoleBarLife = 2_000_000;
    public const int PoleTierLife = 10_000_001;
    public const float KoBadgeScale = 0.5f;

    private const ushort PoleFlag = 10;
    private const ushort GateFlag = 26;
    private const int MaxPoleBars = 5;
    private const int BarSteps = 50;

    private static readonly Vector4 PoleGreen = new(0, 1, 0, 1);
    private static readonly Vector4 PoleYellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Vector4 PoleRed = new(1, 0, 0, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Makes a city gate's marker cover the gate's whole visible picture (its parts' opaque
    /// rectangles, 1.5 units a pixel) with the pivot kept on the gate's cell and the disc clear.
    /// A gate without parts, or whose parts give no area, and every other entity keep the centred marker.
    /// </summary>
    public void FitGateMarker(Marker m, Entity e)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(e);
        if (e.Sob && e.SobFlag == GateFlag && TerrainNpc.Of(e.Mesh / 10) is { Count: > 0 } parts)
        {
            float minLeft = float.MaxValue, maxRight = float.MinValue, minTop = float.MaxValue, maxBottom = float.MinValue;
            foreach (var p in parts)
            {
                var left = p.OffsetX + ((p.Dx - p.Dy) * 32f) + p.Opaque.X;
                var top = p.OffsetY + ((p.Dx + p.Dy) * 16f) + p.Opaque.Y;
                minLeft = MathF.Min(minLeft, left);
                maxRight = MathF.Max(maxRight, left + p.Opaque.Width);
                minTop = MathF.Min(minTop, top);
                maxBottom = MathF.Max(maxBottom, top + p.Opaque.Height);
            }

            var width = (maxRight - minLeft) * PieceScale;
            var height = (maxBottom - minTop) * PieceScale;
            if (width > 0 && height > 0)
            {
                m.Rt.Size = new Vector2(width, height);
                m.Rt.Pivot = new Vector2(-minLeft * PieceScale / width, maxBottom * PieceScale / height);
                m.Body.Color = Vector4.Zero;
                return;
            }
        }

        if (m.Rt.Pivot != Centre)
        {
            m.Rt.Pivot = Centre;
        }
    }

    /// <summary>
    /// Lays out a static object's name high above its cell (white below hero level 5, else green)
    /// and its life bars: up to five for a flag pole, one for anything else. Another entity on a
    /// marker laid out this way gets the ordinary name place back.
    /// </summary>
    public void SobLabels(Marker m, Entity e)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(e);
        var nameRect = (RectNode)m.Name.Node;
        if (!e.Sob)
        {
            if (m.SobLaid)
            {
                m.SobLaid = false;
                m.SobBox?.SetActive(false);
                nameRect.AnchorMin = new Vector2(0.5f, 1);
                nameRect.AnchorMax = new Vector2(0.5f, 1);
                nameRect.Pivot = Centre;
                nameRect.AnchoredPosition = NameAt;
            }

            return;
        }

        m.SobLaid = true;
        var pivot = m.Rt.Pivot;
        nameRect.AnchorMin = pivot;
        nameRect.AnchorMax = pivot;
        nameRect.Pivot = new Vector2(0.5f, 0);
        nameRect.AnchoredPosition = new Vector2(0, 135);
        Recolour(m.Name, _world.HeroLevel < 5 ? Vector4.One : PoleGreen);

        if (m.SobBox == null)
        {
            m.SobBox = new RectNode("SobLife", m.Rt);
        }

        var box = m.SobBox;
        box.AnchorMin = pivot;
        box.AnchorMax = pivot;
        box.AnchoredPosition = Vector2.Zero;
        if (e.Life <= 0 || e.MaxLife <= 0)
        {
            box.SetActive(false);
            return;
        }

        box.SetActive(true);
        long life = e.Life;
        long maxLife = e.MaxLife;
        var pole = e.SobFlag == PoleFlag;
        int bars;
        Vector4 colour;
        if (pole)
        {
            bars = (int)Math.Min((maxLife + PoleBarLife - 1) / PoleBarLife, MaxPoleBars);
            colour = life >= 20_000_001 ? PoleGreen : life >= PoleTierLife ? PoleYellow : PoleRed;
        }
        else
        {
            bars = 1;
            colour = GateFill;
        }

        while (m.SobBars.Count < bars)
        {
            var bar = new RectNode("Bar", box);
            bar.AnchorMin = Vector2.Zero;
            bar.AnchorMax = Vector2.Zero;
            bar.Pivot = Vector2.Zero;
            bar.Size = new Vector2(75, 6);
            var back = bar.Add<Image>();
            back.Color = SobBarBack;
            back.TapTarget = false;
            var fill = new RectNode("Fill", bar);
            fill.Stretch();
            var fillImage = fill.Add<Image>();
            fillImage.TapTarget = false;
            m.SobBars.Add((bar, fill, fillImage));
        }

        for (var i = 0; i < m.SobBars.Count; i++)
        {
            var (bar, fill, fillImage) = m.SobBars[i];
            if (i >= bars)
            {
                bar.SetActive(false);
                continue;
            }

            bar.SetActive(true);
            bar.AnchoredPosition = new Vector2(-37.5f, pole ? ((8 * i) + 136) * 1.5f : 127.5f);
            long steps = pole
                ? Math.Min(Math.Max((life % PoleTierLife) - ((long)PoleBarLife * i), 0), PoleBarLife) * BarSteps / PoleBarLife
                : Math.Min(life, maxLife) * BarSteps / maxLife;
            fill.AnchorMax = new Vector2(steps / (float)BarSteps, 1);
            fillImage.Color = colour;
        }
    }

    /// <summary>
    /// Shows a kill count under the marker's name as the "ko" picture and one digit picture per
    /// decimal digit; hides the badge for 0, without the UI pack or its "ko" picture, or while the
    /// name is hidden.
    /// </summary>
    public void KoBadge(Marker m, int count)
    {
        ArgumentNullException.ThrowIfNull(m);
        var art = Art();
        if (count <= 0 || art == null || _koArt == null || !m.Name.Enabled)
        {
            m.Ko?.SetActive(false);
            return;
        }

        if (m.Ko == null)
        {
            var ko = new RectNode("Ko", m.Rt);
            ko.AnchorMin = new Vector2(0.5f, 1);
            ko.AnchorMax = new Vector2(0.5f, 1);
            var label = new RectNode("KoLabel", ko);
            label.AnchorMin = new Vector2(0, 0.5f);
            label.AnchorMax = new Vector2(0, 0.5f);
            label.Pivot = new Vector2(0, 0.5f);
            label.Size = new Vector2(32, 32);
            var image = label.Add<RawImage>();
            image.TapTarget = false;
            m.Ko = ko;
        }

        var badge = m.Ko;
        badge.SetActive(true);
        var koImage = badge.FindChild("KoLabel")!.Get<RawImage>()!;
        if (!ReferenceEquals(koImage.Texture, _koArt))
        {
            koImage.Texture = _koArt;
        }

        if (count != m.KoShown)
        {
            m.KoShown = count;
            var digits = Digits(count);
            while (m.KoDigits.Count < digits)
            {
                var d = new RectNode("Digit", badge);
                d.AnchorMin = new Vector2(0, 0.5f);
                d.AnchorMax = new Vector2(0, 0.5f);
                d.Pivot = new Vector2(0, 0.5f);
                d.Size = new Vector2(16, 16);
                var image = d.Add<RawImage>();
                image.TapTarget = false;
                m.KoDigits.Add(image);
            }

            var rest = count;
            for (var i = m.KoDigits.Count - 1; i >= 0; i--)
            {
                var image = m.KoDigits[i];
                var rect = (RectNode)image.Node;
                if (i >= digits)
                {
                    rect.SetActive(false);
                    continue;
                }

                // Digits fill from the right: the last shown digit is the units.
                var digit = rest % 10;
                rest /= 10;
                rect.SetActive(true);
                rect.AnchoredPosition = new Vector2((56 + (22 * i)) * KoBadgeScale, 0);
                var tex = _numArt[digit];
                image.Texture = tex;
                image.Enabled = tex != null;
            }

            badge.Size = new Vector2(((digits * 22) + 66) * KoBadgeScale, 32);
        }

        var nameRect = (RectNode)m.Name.Node;
        var e = nameRect.AnchoredPosition.Y - (nameRect.Height / 2) + m.NameHeight();
        if (m.Leader != null && m.Leader.Node.ActiveSelf)
        {
            e += 34;
        }

        badge.AnchoredPosition = new Vector2(0, e + 16);
    }

    private static int Digits(int count)
    {
        var n = 1;
        while (count >= 10)
        {
            count /= 10;
            n++;
        }

        return n;
    }
}
