using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>ATTACK as a gesture control, and the badge over it that shows the picked skill.</summary>
public sealed partial class SkillBar
{
    private RectNode? _badge;
    private RawImage? _badgeIcon;
    private Text? _badgeText;

    /// <summary>The gesture control on ATTACK, once <see cref="AimFromAttack"/> ran.</summary>
    public SkillDrag? AttackDrag => _attackDrag;

    /// <summary>The picked-skill badge, once <see cref="Badge"/> ran.</summary>
    public RectNode? BadgeNode => _badge;

    /// <summary>
    /// Turns ATTACK into a gesture control: a tap runs <paramref name="tap"/>; a drag aims the picked skill
    /// while it is aimable, and otherwise does nothing (its release neither casts nor attacks).
    /// </summary>
    public void AimFromAttack(Button attack, Action tap)
    {
        ArgumentNullException.ThrowIfNull(attack);
        ArgumentNullException.ThrowIfNull(tap);
        attack.OnClick.RemoveAllListeners();
        var drag = attack.Node.Add<SkillDrag>();
        drag.Tap = tap;
        drag.Move = offset =>
        {
            if (PickedAimable() is { } skill)
            {
                Aiming?.Invoke(skill, offset.Length() < AimDeadZone ? null : offset);
            }
        };
        drag.Release = offset =>
        {
            if (PickedAimable() is { } skill)
            {
                AimRelease(skill, offset);
            }
        };
        _attackDrag = drag;
    }

    /// <summary>Builds the hidden picked-skill badge over the middle of ATTACK's top edge.</summary>
    public void Badge(Button attack)
    {
        ArgumentNullException.ThrowIfNull(attack);
        var top = new Vector2(0.5f, 1);
        var badge = UiKit.Rect("PickedSkill", attack.Node, top, top);
        badge.Size = new Vector2(78, 78);
        badge.AnchoredPosition = new Vector2(0, 18);
        var back = badge.Add<Image>();
        back.Color = Vector4.Zero;
        back.TapTarget = false;
        UiKit.Disc("Ring", badge, Middle, Vector2.Zero, 78, PickedRing).TapTarget = false;
        UiKit.Disc("Face", badge, Middle, Vector2.Zero, 68, BadgeFace).TapTarget = false;
        var iconRect = UiKit.Rect("Icon", badge, Middle, Middle);
        iconRect.Size = new Vector2(68, 68);
        _badgeIcon = iconRect.Add<RawImage>();
        _badgeIcon.TapTarget = false;
        _badgeText = UiKit.Label(badge, string.Empty, 14, TextAnchor.MiddleCenter, Vector4.One);
        _badgeText.TapTarget = false;
        _badgeText.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        badge.SetActive(false);
        _badge = badge;
    }

    /// <summary>The picked skill's row when it is aimable and known to the hero, else null.</summary>
    private SkillInfo? PickedAimable()
    {
        if (Picked == 0 || _world == null || !_world.Skills.TryGetValue(Picked, out var level))
        {
            return null;
        }

        return SkillCatalog.Get(Picked, level) is { } row && Aimable(row) ? row : null;
    }

    private void UpdateBadge()
    {
        if (_badge == null)
        {
            return;
        }

        _badge.SetActive(Picked != 0);
        if (Picked == 0)
        {
            return;
        }

        var id = Picked.ToString(CultureInfo.InvariantCulture);
        var texture = UiPack.Current?.Texture("dm/ui/skill/" + id);
        _badgeIcon!.Texture = texture;
        _badgeIcon.Enabled = texture != null;
        if (texture != null)
        {
            _badgeText!.Value = string.Empty;
            return;
        }

        var level = _world?.Skills.GetValueOrDefault(Picked) ?? 0;
        var row = SkillCatalog.Get(Picked, level);
        _badgeText!.Value = RichText.Escape(Short(row?.Name ?? id));
    }
}
