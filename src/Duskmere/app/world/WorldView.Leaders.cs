using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Team-leader marks: a small crown turning at eight pictures a second above the name of every
/// team leader whose name shows, the hero included; and, in the same pass, the kill badges of
/// players on a streak. The UI pack's pictures are looked up once per pack, so the pass allocates nothing.
/// </summary>
public sealed partial class WorldView
{
    public const int LeaderFps = 8;
    public const int LeaderSize = 40;
    public const ulong TeamLeaderFlag = 64;

    private const int LeaderFrames = 5;

    private readonly Texture?[] _leaderArt = new Texture?[LeaderFrames];
    private readonly Texture?[] _numArt = new Texture?[10];
    private UiPack? _artPack;
    private Texture? _koArt;

    /// <summary>Shows or hides the leader mark of the hero's and every marker, and each player's kill badge.</summary>
    public void TickLeaders()
    {
        var frame = (int)((long)(Now * LeaderFps) % LeaderFrames);
        Leader(_hero, _world.HeroStatus, frame);
        foreach (var (id, m) in _markers)
        {
            ulong status = 0;
            var ko = 0;
            if (_world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead)
            {
                status = e.Status;
                if ((status & (UpdatePacket.Superman | UpdatePacket.Cyclone)) != 0)
                {
                    ko = e.Ko;
                }
            }

            Leader(m, status, frame);
            KoBadge(m, ko);
        }
    }

    /// <summary>Shows the leader picture <paramref name="frame"/> over a marker whose status has the team-leader bit and whose name shows; else hides it.</summary>
    public void Leader(Marker m, ulong status, int frame)
    {
        ArgumentNullException.ThrowIfNull(m);
        var art = Art();
        if ((status & TeamLeaderFlag) == 0 || !m.Name.Enabled || art == null)
        {
            if (m.Leader != null && m.Leader.Node.ActiveSelf)
            {
                m.Leader.Node.SetActive(false);
            }

            return;
        }

        if (m.Leader == null)
        {
            var rect = new RectNode("Leader", m.Rt);
            rect.AnchorMin = new Vector2(0.5f, 1);
            rect.AnchorMax = new Vector2(0.5f, 1);
            rect.Size = new Vector2(LeaderSize, LeaderSize);
            var image = rect.Add<RawImage>();
            image.TapTarget = false;
            m.Leader = image;
        }

        var leader = m.Leader;
        leader.Node.SetActive(true);
        var tex = _leaderArt[Math.Clamp(frame, 0, LeaderFrames - 1)];
        if (!ReferenceEquals(leader.Texture, tex))
        {
            leader.Texture = tex;
        }

        leader.Enabled = tex != null;
        var nameRect = (RectNode)m.Name.Node;
        var y = nameRect.AnchoredPosition.Y - (nameRect.Height / 2) + m.NameHeight() + 20 - 6;
        ((RectNode)leader.Node).AnchoredPosition = new Vector2(0, y);
    }

    // The current UI pack, with its leader, "ko" and digit pictures looked up when the pack changed.
    private UiPack? Art()
    {
        var pack = UiPack.Current;
        if (!ReferenceEquals(pack, _artPack))
        {
            _artPack = pack;
            for (var i = 0; i < LeaderFrames; i++)
            {
                _leaderArt[i] = pack?.Ui("leader/" + i.ToString(CultureInfo.InvariantCulture));
            }

            for (var d = 0; d < 10; d++)
            {
                _numArt[d] = pack?.Ui("num" + d.ToString(CultureInfo.InvariantCulture));
            }

            _koArt = pack?.Ui("ko");
        }

        return pack;
    }
}
