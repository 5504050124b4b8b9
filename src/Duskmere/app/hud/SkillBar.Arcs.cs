/*
 * Sorts the hero's skills into a normal list and an XP list and shows one page of each as round
 * buttons. Rebuild does the whole job and stores the world and hero that button callbacks read
 * later; RebuildXp redoes the XP arc from the list Rebuild filled, and Refresh only recolours
 * unless the XP bar's state has flipped. Buttons are replaced, not reused, so an arc's children
 * and its button list must be cleared together. A button's gestures end in the cast callback or in
 * the DragHint, PickChanged, Aiming and Aimed events.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Which skills stand on the bar and how both arcs are laid out, paged and coloured.</summary>
public sealed partial class SkillBar
{
    private static readonly Vector4 Caption = new(1, 0.9f, 0.5f, 1);

    private static readonly Vector4 BadgeFace = new(0.10f, 0.10f, 0.14f, 1);

    /// <summary>Rebuilds both arcs from the hero's skills; a pick the hero no longer knows is dropped.</summary>
    public void Rebuild(World world, HeroInfo? hero)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _hero = hero;
        _skills.Clear();
        _xpSkills.Clear();
        foreach (var (id, level) in world.Skills)
        {
            var info = SkillCatalog.Get(id, level);
            // Skills without a catalog entry, weapon passives and auto-active skills get no
            // button.
            if (info == null || info.Target == SkillTarget.WeaponPassive || info.AutoActive)
            {
                continue;
            }

            (info.UseXP == 1 ? _xpSkills : _skills).Add(info);
        }

        // Sorting by id keeps the XP pages in a fixed order; the normal list keeps the order of
        // the world's skills.
        _xpSkills.Sort((a, b) => a.Id.CompareTo(b.Id));

        var pages = PageCount(_skills.Count, Angles.Count);
        // The hero may have fewer skills than at the last build: page 2 with only one page left
        // becomes page 0.
        _page = Math.Clamp(_page, 0, pages - 1);
        Empty(_root);
        _buttons.Clear();
        for (var i = 0; i < Angles.Count; i++)
        {
            var index = (_page * Angles.Count) + i;
            if (index >= _skills.Count)
            {
                break;
            }

            AddButton(_root, _buttons, _skills[index], At(Angles[i], Radius), world, hero);
        }

        // The inner call cannot recurse again because Picked is already 0. Listeners hear of the
        // dropped pick only once the new bar stands, and the return skips the steps the inner call
        // has done.
        if (Picked != 0 && !world.Skills.ContainsKey(Picked))
        {
            Picked = 0;
            Rebuild(world, hero);
            PickChanged?.Invoke(null);
            return;
        }

        UpdateBadge();
        if (pages > 1)
        {
            // The press reads the stored world and hero, not those of this build. Pages wrap: with
            // three, the index runs 0, 1, 2, 0.
            MoreButton(_root, At(MoreAngle, Radius), _page, pages, () =>
            {
                _page = (_page + 1) % pages;
                Rebuild(_world!, _hero);
            });
        }

        RebuildXp(world, hero);
        Refresh(hero);
    }

    /// <summary>Rebuilds the XP arc alone: empty unless the hero's XP bar is full.</summary>
    public void RebuildXp(World world, HeroInfo? hero)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Remembers which state the arc was drawn for, so Refresh can tell when the XP bar has
        // filled or emptied since.
        _xpUp = XpReady(hero);
        Empty(_xpRoot);
        _xpButtons.Clear();
        if (AppDiagnostics.Trace)
        {
            Log.Info("AUTOTEST xp arc " + (_xpUp ? "up" : "down") + " skills="
                + string.Join(",", _xpSkills.Select(s => s.Id.ToString(CultureInfo.InvariantCulture))));
        }

        if (!_xpUp)
        {
            // The next full bar then opens on the first page.
            _xpPage = 0;
            return;
        }

        var pages = PageCount(_xpSkills.Count, XpAngles.Count);
        _xpPage = Math.Clamp(_xpPage, 0, pages - 1);
        for (var i = 0; i < XpAngles.Count; i++)
        {
            var index = (_xpPage * XpAngles.Count) + i;
            if (index >= _xpSkills.Count)
            {
                break;
            }

            var at = At(XpAngles[i], XpRadius);
            // An invisible disc 140 across, made before the skill button so that the button lies
            // in front of it.
            var guard = UiKit.Disc("XpGuard", _xpRoot, Middle, at, 140, Vector4.Zero);
            guard.Node.Add<CircleHit>();
            AddButton(_xpRoot, _xpButtons, _xpSkills[index], at, world, hero);
        }

        if (pages > 1)
        {
            MoreButton(_xpRoot, At(XpMoreAngle, XpMoreRadius), _xpPage, pages, () => NextXpPage(_hero));
        }
    }

    /// <summary>Recolours every button by <see cref="CanPay"/>, rebuilding the XP arc first when the XP bar
    /// filled or emptied. Nothing without a hero.</summary>
    public void Refresh(HeroInfo? hero)
    {
        if (hero == null)
        {
            return;
        }

        if (_world != null && _xpUp != XpReady(hero))
        {
            RebuildXp(_world, hero);
        }

        RefreshButtons(hero);
    }

    /// <summary>Shows the next XP page, wrapping to the first.</summary>
    public void NextXpPage(HeroInfo? hero)
    {
        _xpPage++;
        // With 7 skills and 3 slots, page 3 would start at index 9, past the end, so it becomes 0.
        // An empty list also gives 0.
        if (_xpPage * XpAngles.Count >= _xpSkills.Count)
        {
            _xpPage = 0;
        }

        if (_world != null)
        {
            RebuildXp(_world, hero);
        }

        // Fresh buttons start in the ready look, so they need recolouring; without a hero they
        // keep it.
        RefreshButtons(hero);
    }

    /// <summary>
    /// Rounds up, and never below 1 so the page clamps stay valid: 9 skills in 4 slots give 12 / 4
    /// = 3, and 0 skills give 1.
    /// </summary>
    private static int PageCount(int count, int size) => Math.Max(1, (count + size - 1) / size);

    /// <summary>Ends the presses on the old buttons at once and destroys them at the end of the frame, so
    /// a rebuild run from a button's own gesture is safe.</summary>
    private static void Empty(RectNode arc)
    {
        // Walks a copy, because destroying children can change the collection.
        foreach (var child in arc.Children.ToArray())
        {
            child.SetActive(false);
            child.Destroy();
        }
    }

    private static void MoreButton(RectNode parent, Vector2 at, int page, int pages, Action next)
    {
        var text = "MORE\n" + (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + pages.ToString(CultureInfo.InvariantCulture);
        var button = UiKit.RoundButton(parent, Middle, at, 84, text, next, 18, MoreFace);
        button.Node.Parent!.Name = "More";
    }

    private void RefreshButtons(HeroInfo? hero)
    {
        if (hero == null)
        {
            return;
        }

        foreach (var list in (List<(Image Face, RawImage? Icon, SkillInfo Skill)>[])[_buttons, _xpButtons])
        {
            foreach (var (face, icon, skill) in list)
            {
                // CanPay returns null when nothing prevents the cast.
                var castable = CanPay(skill, hero) == null;
                if (icon != null)
                {
                    // With an icon the face goes clear and the icon's tint shows the state
                    // instead.
                    face.Color = Vector4.Zero;
                    icon.Color = castable ? Vector4.One : IconWaiting;
                }
                else
                {
                    face.Color = castable ? Ready : Waiting;
                }
            }
        }
    }

    private void AddButton(RectNode parent, List<(Image Face, RawImage? Icon, SkillInfo Skill)> list, SkillInfo skill, Vector2 at, World world, HeroInfo? hero)
    {
        var level = world.Skills.GetValueOrDefault(skill.Id);
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        // Without a loaded pack or a picture for this skill, the button falls back to a short name
        // and level as text.
        var texture = UiPack.Current?.Texture("dm/ui/skill/" + skill.Id.ToString(CultureInfo.InvariantCulture));
        var label = texture != null ? string.Empty : RichText.Escape(Short(skill.Name)) + "\nLv" + levelText;
        var button = UiKit.RoundButton(parent, Middle, at, Diameter, label, null, 19, Ready);
        var faceRect = (RectNode)button.Node;
        var rim = faceRect.Parent!;
        rim.Name = "Skill" + skill.Id.ToString(CultureInfo.InvariantCulture);
        var face = faceRect.Get<Image>()!;

        RawImage? icon = null;
        if (texture != null)
        {
            if (rim.Get<Image>() is { } rimImage)
            {
                rimImage.Enabled = false;
            }

            UiKit.HideRing(button);
            var iconRect = UiKit.Rect("Icon", faceRect, Middle, Middle);
            iconRect.Size = new Vector2(Diameter, Diameter);
            icon = iconRect.Add<RawImage>();
            icon.Texture = texture;
            icon.TapTarget = false;
            if (faceRect.FindChild("Label") is { } labelNode)
            {
                // Taking the label's index puts the icon behind the label.
                iconRect.SetSiblingIndex(labelNode.SiblingIndex);
            }

            var caption = UiKit.Label(faceRect, RichText.Escape(skill.Name) + " Lv" + levelText, 16, TextAnchor.LowerCenter, Caption);
            var captionRect = (RectNode)caption.Node;
            captionRect.Name = "Caption";
            captionRect.Place(Vector2.Zero, Vector2.One, new Vector2(-6, -2), new Vector2(6, -63.8f));
            caption.BestFit = true;
            caption.MinSize = 10;
            caption.MaxSize = 16;
            caption.TapTarget = false;
            captionRect.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        }

        list.Add((face, icon, skill));

        if (skill.Id == Picked)
        {
            var ring = UiKit.Disc("Picked", parent, Middle, at, 138, PickedRing);
            ring.TapTarget = false;
            // Moves the ring to the rim's index, so it is drawn behind the button.
            ring.Node.SetSiblingIndex(rim.SiblingIndex);
        }

        // Leaves taps to the SkillDrag below, so the button does not handle them as well.
        button.OnClick.RemoveAllListeners();
        var drag = faceRect.Add<SkillDrag>();
        drag.Tap = () =>
        {
            if (DragOnly(skill))
            {
                DragHint?.Invoke(skill, false);
            }
            else
            {
                _cast(skill.Id);
            }
        };
        drag.Hold = () =>
        {
            // Holding the picked skill clears the pick (0 means none); holding another replaces
            // it.
            Picked = Picked == skill.Id ? (ushort)0 : skill.Id;
            // This replaces the very button being held, which is why Empty delays the destruction.
            Rebuild(_world!, _hero);
            PickChanged?.Invoke(Picked == 0 ? null : skill);
        };

        if (Aimable(skill))
        {
            drag.HoldOnRelease = true;
            // A drag shorter than the dead zone reports null, meaning no aim; one exactly at its
            // edge already counts, matching AimRelease.
            drag.Move = offset => Aiming?.Invoke(skill, offset.Length() < AimDeadZone ? null : offset);
            drag.Release = offset => AimRelease(skill, offset);
        }
    }

    private void AimRelease(SkillInfo skill, Vector2 offset)
    {
        // Ends the aiming display first, even when the drag was too short to aim.
        Aiming?.Invoke(skill, null);
        if (offset.Length() >= AimDeadZone)
        {
            Aimed?.Invoke(skill, offset);
        }
    }
}
