using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The popups above the bar: the channel picker, the More popup, the recent names and the "Msgs" pill.</summary>
public sealed partial class ChatBar
{
    private static readonly Vector4 BroadcastPillColor = new(0.50f, 0.38f, 0.12f, 1);

    /// <summary>Most rows of the names popup: "All" and eight names.</summary>
    private const int NameRows = 9;

    /// <summary>Builds the channel picker, one row per key, the first key at the top; picking row i hides the picker and calls <paramref name="pick"/>(i).</summary>
    public void Channels(IReadOnlyList<string> keys, Action<int> pick)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(pick);
        if (_channels != null)
        {
            _channels.DestroyNow();
        }

        var n = keys.Count;
        var popup = UiKit.Rect("Channels", _over, new Vector2(0, 1), new Vector2(0, 1));
        popup.Pivot = Vector2.Zero;
        popup.Size = new Vector2(180, 70 * n);
        popup.AnchoredPosition = new Vector2(12, 6);
        for (var i = 0; i < n; i++)
        {
            var index = i;
            var bottom = (n - 1 - i) * 70f;
            var rt = UiKit.Rect(keys[i], popup, Vector2.Zero, new Vector2(1, 0), new Vector2(0, bottom), new Vector2(0, bottom + 64));
            UiKit.Pill(rt, Word(keys[i]), () =>
            {
                popup.SetActive(false);
                pick(index);
            }, 26);
        }

        popup.SetActive(false);
        _channels = popup;
    }

    /// <summary>Opens or closes the channel picker; the "Msgs" pill never covers the open picker. Nothing before <see cref="Channels"/>.</summary>
    public void ToggleChannels()
    {
        if (_channels == null)
        {
            return;
        }

        var wasOpen = _channels.ActiveSelf;
        _channels.SetActive(!wasOpen);
        _broadcastPill?.SetActive(wasOpen && _broadcastChosen && OpenBroadcasts != null);
        if (!wasOpen)
        {
            FollowOverlay();
            _over.SetAsLastSibling();
        }
    }

    /// <summary>Opens the More popup (closing the picker and the names) or closes it.</summary>
    public void ToggleMore()
    {
        if (!_more.ActiveSelf)
        {
            _channels?.SetActive(false);
            _names.SetActive(false);
            FollowOverlay();
            _over.SetAsLastSibling();
        }

        _more.SetActive(!_more.ActiveSelf);
    }

    public void CloseMore() => _more.SetActive(false);

    /// <summary>Opens the recent-names popup over the name box, rebuilt from the HUD's recent speakers, or closes it.</summary>
    public void ToggleNames()
    {
        if (_names.ActiveSelf)
        {
            _names.SetActive(false);
            return;
        }

        _names.DestroyChildrenNow();
        var names = new List<string> { string.Empty };
        foreach (var name in _recentNames() ?? [])
        {
            if (names.Count >= NameRows)
            {
                break;
            }

            if (!string.IsNullOrEmpty(name) && !names.Contains(name, StringComparer.Ordinal))
            {
                names.Add(name);
            }
        }

        _names.Size = new Vector2(300, (64 * names.Count) + 8);
        _names.AnchoredPosition = new Vector2(164, 6);
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var rt = UiKit.Rect("Name" + i.ToString(CultureInfo.InvariantCulture), _names, new Vector2(0, 1), new Vector2(1, 1), new Vector2(4, -(4 + (64 * (i + 1)))), new Vector2(-4, -(4 + (64 * i))));
            var button = UiKit.Button(rt, name.Length == 0 ? "All" : name, () =>
            {
                Name.Value = name;
                _names.SetActive(false);
            }, 26);

            // Names come from players: shown as plain text.
            button.Node.FindChild("Label")!.Get<Text>()!.RichText = false;
        }

        FollowOverlay();
        _over.SetAsLastSibling();
        _names.SetActive(true);
    }

    private RectNode MakeBroadcastPill()
    {
        // Above the bar but right of the globe's HP, MP and stamina captions, which reach about 205 units
        // past the bar's left end.
        var holder = UiKit.Rect("BroadcastList", _over, Vector2.Zero, Vector2.Zero, new Vector2(216, 90), new Vector2(356, 146));
        var rt = UiKit.Stretch("Msgs", holder);
        UiKit.Pill(rt, "Msgs", () =>
        {
            _channels?.SetActive(false);
            OpenBroadcasts?.Invoke();
        }, 22, BroadcastPillColor);
        holder.SetActive(false);
        return holder;
    }
}
