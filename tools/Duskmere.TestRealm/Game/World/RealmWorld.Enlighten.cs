using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Enlightenment: a hero of level 90 or more gets 300 hundredths of Enlighten Points (update
/// attribute 41) after its first location. An enlighten request (1127 mode 0) on Mirelle, with
/// her true offset and within 9 steps, is confirmed (mode 0, the hero and her id) and costs one
/// point; anything else is refused on the System channel. A thanks (mode 1) is taken silently.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The hero update attribute of the points.</summary>
    public const uint EnlightenAttribute = 41;

    /// <summary>Points given at entry, in hundredths.</summary>
    public const uint EnlightenStart = 300;

    /// <summary>The hundredths one enlightenment costs.</summary>
    public const uint EnlightenCost = 100;

    private const int EnlightenLevel = 90, EnlightenRange = 9;

    private readonly Dictionary<RealmPlayer, uint> _enlightenPoints = [];

    /// <summary>The first location of a connection (under the world's lock): the day's points.</summary>
    private void TellEnlighten(RealmPlayer player)
    {
        _enlightenPoints.Keys.Where(p => p.Gone).ToList().ForEach(p => _enlightenPoints.Remove(p));
        if (player.Hero is not { Level: >= EnlightenLevel } || _enlightenPoints.ContainsKey(player))
        {
            return;
        }

        _enlightenPoints[player] = EnlightenStart;
        player.Send(RealmWire.Update(Protocol, player.HeroId, EnlightenAttribute, EnlightenStart));
    }

    private void OnEnlighten(RealmPlayer player, byte[] frame)
    {
        if (RealmWire.ReadEnlighten(frame) is not { } r || player.Hero is not { } hero || r.From != player.HeroId || r.Mode != 0)
        {
            return;
        }

        lock (_gate)
        {
            var dx = MirelleX - player.X;
            var dy = MirelleY - player.Y;
            var points = _enlightenPoints.GetValueOrDefault(player);
            string? refusal = r.To != MirelleId ? "Only Mirelle can be enlightened here."
                : hero.Level < EnlightenLevel || MirelleLevel > hero.Level - 20 ? "You cannot enlighten Mirelle."
                : points < EnlightenCost ? "You have no Enlighten Points left today."
                : r.Dx != dx || r.Dy != dy || Math.Abs(dx) > EnlightenRange || Math.Abs(dy) > EnlightenRange ? "Mirelle is too far away."
                : null;
            if (refusal != null)
            {
                player.Send(RealmWire.Talk(ChatType.System, SystemName, hero.Name, refusal));
                return;
            }

            _enlightenPoints[player] = points - EnlightenCost;
            player.Send(RealmWire.Enlighten(0, player.HeroId, MirelleId));
            player.Send(RealmWire.Update(Protocol, player.HeroId, EnlightenAttribute, points - EnlightenCost));
        }
    }
}
