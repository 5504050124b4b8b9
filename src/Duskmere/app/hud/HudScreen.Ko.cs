using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The kill counter of a streak: the "ko" picture followed by one digit picture per decimal digit.</summary>
public sealed partial class HudScreen
{
    private readonly List<RawImage> _koDigits = [];
    private RectNode? _ko;
    private int _koShown = -1;

    /// <summary>The kill counter, or null until first shown.</summary>
    internal RectNode? KoCounter => _ko;

    /// <summary>The digit images made so far, left to right.</summary>
    internal IReadOnlyList<RawImage> KoDigits => _koDigits;

    /// <summary>
    /// Shows the streak's kill count (0 or less hides it). Nothing is remembered while the UI pack
    /// or its "ko" picture is missing, so the same count sent again shows once the pack is there.
    /// </summary>
    public void ShowKo(int count)
    {
        if (count == _koShown)
        {
            return;
        }

        var ko = UiPack.Current?.Ui("ko");
        if (ko == null)
        {
            return;
        }

        _koShown = count;
        if (_ko == null)
        {
            _ko = UiKit.Rect("KoCounter", Root, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            _ko.Pivot = new Vector2(0.5f, 1);
            _ko.AnchoredPosition = new Vector2(0, -150);
            var image = LeftMiddle("Ko", _ko, new Vector2(96, 96)).Add<RawImage>();
            image.Texture = ko;
            image.TapTarget = false;
        }

        _ko.SetActive(count > 0);
        if (count <= 0)
        {
            return;
        }

        var digits = count.ToString(CultureInfo.InvariantCulture);
        var pack = UiPack.Current!;
        for (var i = 0; i < digits.Length; i++)
        {
            if (i == _koDigits.Count)
            {
                var digit = LeftMiddle("Digit" + i.ToString(CultureInfo.InvariantCulture), _ko, new Vector2(48, 48)).Add<RawImage>();
                digit.TapTarget = false;
                _koDigits.Add(digit);
            }

            var image = _koDigits[i];
            image.Node.SetActive(true);
            image.Texture = pack.Ui("num" + digits[i]);
            ((RectNode)image.Node).AnchoredPosition = new Vector2((56 + (22 * i)) * KoScale, 0);
        }

        for (var i = digits.Length; i < _koDigits.Count; i++)
        {
            _koDigits[i].Node.SetActive(false);
        }

        _ko.Size = new Vector2(((22 * digits.Length) + 66) * KoScale, 96);
    }

    private static RectNode LeftMiddle(string name, RectNode parent, Vector2 size)
    {
        var rt = UiKit.Rect(name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rt.Pivot = new Vector2(0, 0.5f);
        rt.Size = size;
        return rt;
    }
}
