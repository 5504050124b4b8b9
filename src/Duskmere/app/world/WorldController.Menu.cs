using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The side-menu table and the small delegates the windows were built with that send nothing:
/// openers, accessors of the hero's state (with their defaults before any hero), the gear tests
/// of the skill bar, the player menu's offers, the skill-bar messages and the whisper hand-off.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>The gear slots of the two hands, the steed and the worn pieces the skill bar reads.</summary>
    private const int RightHand = 4;
    private const int LeftHand = 5;
    private const int SteedSlot = 12;

    /// <summary>Fills the side-menu table, in the order the menu and the auto-test read it.</summary>
    private void BuildMenu()
    {
        _menu.Add(SideEntry.Bag, () => Toggle(_bag.Root, v => _bag.Visible = v));
        _menu.Add(SideEntry.Status, () => Toggle(_statusScreen.Root, v => _statusScreen.Visible = v));
        _menu.Add(SideEntry.Skills, () => Toggle(_skillsScreen.Root, v => _skillsScreen.Visible = v));
        _menu.Add(SideEntry.More, () => Toggle(_socialScreen.Root, v => _socialScreen.Visible = v));
        _menu.Add(SideEntry.Shop, OpenMall);
        _menu.Add(SideEntry.Outfit, OpenOutfit);
        _menu.Add(SideEntry.Guild, OpenGuild);
        _menu.Add(SideEntry.Rank, OpenRank);
        _menu.Add(SideEntry.Events, OpenEvents);
        _menu.Add(SideEntry.Clan, () => _clan.Toggle());
        _menu.Add(SideEntry.Quest, () => Toggle(_questWindow.Root, v => _questWindow.Visible = v));
        _menu.Add(SideEntry.Build, () => _heroBuild.Toggle());
        _menu.Add(SideEntry.Arena, () =>
        {
            _info.Visible = false;
            Toggle(_arena.Root, v => _arena.Visible = v);
        });
        _menu.Add(SideEntry.Credit, () =>
        {
            _info.Visible = false;
            Toggle(_credit.Root, v => _credit.Visible = v);
        });
        _menu.Add(SideEntry.Workshop, () => Toggle(_workshop.Root, v => _workshop.Visible = v));
        _menu.Add(SideEntry.Artifacts, () => _purify.Toggle());
    }

    /// <summary>Hides a window whose panel shows, else shows it, always through its own setter.</summary>
    private static void Toggle(RectNode root, Action<bool> visible) => visible(!UiKit.PanelVisible(root));

    /// <summary>The mall: an open shop window (the mall or an NPC's shop) closes instead.</summary>
    private void OpenMall()
    {
        if (_shop.Visible)
        {
            UiKit.ShowPanel(_shop.Root, false);
            return;
        }

        if (NpcCatalog.ShopOf(MallNpc) is { } mall)
        {
            mall.Name = "Shopping Mall";
            _shop.Open(mall);
        }
    }

    /// <summary>The hero's own outfit; an open observe screen (of anyone) closes instead.</summary>
    private void OpenOutfit()
    {
        if (_observe.Visible)
        {
            _observe.Visible = false;
            return;
        }

        _observe.OpenOwn(_hero?.Name ?? string.Empty, World.Inventory);
    }

    /// <summary>The status screen's tab buttons: "Gear" is the outfit, the others the skills screen's tabs.</summary>
    private void OpenHeroTab(string tab)
    {
        if (tab == "Gear")
        {
            _menu[SideEntry.Outfit]();

            return;
        }

        _skillsScreen.ShowTab(tab == "Proficiency" ? 2 : 0);
        _skillsScreen.Visible = true;
    }

    /// <summary>The settings panel from the minimap: shown when hidden, hidden when shown; it re-reads its switches as it opens.</summary>
    private void ToggleSettings()
    {
        var open = !UiKit.PanelVisible(_settings.Root);
        UiKit.ShowPanel(_settings.Root, open);
        if (open)
        {
            _settings.Refresh();
        }
    }

    /// <summary>The Ride button: with a steed worn and riding known the hero mounts or dismounts, else the steed window opens.</summary>
    private void PressRide()
    {
        if (World.Inventory.Worn(SteedSlot) != null && World.Skills.ContainsKey(SkillCatalog.Riding))
        {
            Cast(SkillCatalog.Riding, 0);
            return;
        }

        _steed.Visible = true;
    }

    /// <summary>A team portrait tapped: that member becomes the friendly target.</summary>
    internal void TeamMemberTapped(uint id)
    {
        Combat.TargetFriend(id);
        SetStatus("Target: " + NameOf(id));
    }

    /// <summary>The guild board's view of the hero's guild: id, name, rank (leader, deputy, member) and the two counts; zeros without attributes.</summary>
    private (uint GuildId, string? Name, int Rank, uint Members, uint Fund) GuildOfHero()
    {
        var g = Social.Guild;
        var rank = g == null ? 0 : g.Rank >= 100 ? GuildBoardWindow.Leader : g.Rank >= 90 ? GuildBoardWindow.Deputy : GuildBoardWindow.Member;
        return (Social.GuildId, Social.GuildName ?? string.Empty, rank, g?.Members ?? 0, g?.Fund ?? 0);
    }

    /// <summary>The broadcast window's hero level: 0 without a hero.</summary>
    internal int BroadcastLevel() => _hero?.Level ?? 0;

    /// <summary>The PK events window's hero level: 1 without a hero.</summary>
    internal int EventsLevel() => _hero?.Level ?? 1;

    /// <summary>The face window's hero: (female, lookface, silver); (false, 0, 0) without a hero.</summary>
    internal (bool Female, uint Lookface, uint Money) FaceHero() => _hero is { } h ? (h.Female, h.Lookface, h.Money) : (false, 0, 0);

    /// <summary>The kind of the item worn in a gear slot (its type / 1000), or -1 when the slot is empty.</summary>
    private int WornKind(int slot) => World.Inventory.Worn(slot) is { } item ? (int)(item.Type / 1000) : -1;

    /// <summary>The skill bar's test: a hand holds an item of this kind.</summary>
    internal bool Holds(int subtype) => (WornKind(RightHand) == subtype && subtype >= 0) || (WornKind(LeftHand) == subtype && subtype >= 0);

    /// <summary>The skill bar's test: both hands hold items of this one kind.</summary>
    internal bool HoldsBoth(int subtype)
    {
        var right = WornKind(RightHand);
        return right >= 0 && WornKind(LeftHand) >= 0 && right == subtype && WornKind(LeftHand) == right;
    }

    /// <summary>The skill bar's test: both hands hold items of one kind, and the right one is not a shield.</summary>
    internal bool HoldsPair()
    {
        var right = World.Inventory.Worn(RightHand);
        var left = World.Inventory.Worn(LeftHand);
        return right != null && left != null && right.Type / 1000 == left.Type / 1000 && right.Type is not (>= 900000 and <= 900999);
    }

    /// <summary>The skill bar's test: a necklace, armor or ring worn is this named piece.</summary>
    internal bool WearsDuskmere(string piece)
    {
        foreach (var slot in (ReadOnlySpan<int>)[2, 3, 6])
        {
            if (World.Inventory.Worn(slot) is { } item && string.Equals(DuskmereItems.Name(item.Type), piece, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the player menu offers a verb on an entity in view.</summary>
    internal bool MenuAllows(string what, uint id)
    {
        if (!World.Entities.TryGetValue(id, out var e))
        {
            return false;
        }

        return what switch
        {
            "sendflowers" => FlowerWindow.CanSend(_hero, e),
            "enlightenplayer" => _enlighten.CanEnlighten(e),
            _ => true,
        };
    }

    /// <summary>The level of the hero's proficiency of a weapon kind, 0 when there is none.</summary>
    private int HeroProficiency(int subtype) =>
        subtype is >= 0 and <= ushort.MaxValue && World.Proficiencies.TryGetValue((ushort)subtype, out var p) ? p.Level : 0;

    /// <summary>The hero's figures the item tooltip compares requirements with; none without a hero.</summary>
    private (int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)? TooltipHero() =>
        _hero is { } h ? (h.Level, h.Strength, h.Agility, h.Vitality, h.Spirit, h.Lookface % 10000 is >= 2000 and <= 2999) : null;

    /// <summary>The skill bar's report of the skill now on ATTACK.</summary>
    internal void PickChanged(SkillInfo? skill)
    {
        if (skill == null)
        {
            SetStatus("ATTACK is a plain attack again.");
            return;
        }

        var hold = skill.Id is 1045 or 1046 ? "Drag from ATTACK to aim it; hold" : "Hold";
        SetStatus(skill.Name + " is on ATTACK. " + hold + " it again for a plain attack.");
    }

    /// <summary>The skill bar's hint after a tap on a skill that can only be dragged.</summary>
    internal void DragHint(SkillInfo skill, bool onAttack)
    {
        SetStatus("Drag " + (onAttack ? "from ATTACK" : skill.Name) + " to aim " + (onAttack ? skill.Name : "it") + ".");
        if (Trace)
        {
            Log.Info("AUTOTEST drag-only tap " + skill.Name + (onAttack ? " on ATTACK" : string.Empty) + ": nothing cast");
        }
    }

    /// <summary>The side menu's answer for a button without an entry.</summary>
    internal void NotYet(string name) => SetStatus(name + " is not in the app yet.");

    /// <summary>
    /// The chat bar's whisper hand-off: the whisper channel, the name in the name box, an "@name"
    /// shortcut taken off the typed line, and the keyboard on the line.
    /// </summary>
    internal void WhisperTo(string name)
    {
        for (var i = 0; i < Channels.Count; i++)
        {
            if (Channels[i].Type == ChatType.Whisper)
            {
                PickChannel(i);
                break;
            }
        }

        _chatBar.Name.Value = name;
        var line = _chat.Value;
        if (line.StartsWith('@'))
        {
            var blank = line.IndexOf(' ', StringComparison.Ordinal);
            _chat.Value = blank < 0 ? string.Empty : line[(blank + 1)..].TrimStart();
        }

        _chat.ActivateInputField();
        SetStatus("Whispering " + name + ".");
    }

    /// <summary>Whether a tapped speaker in the chat log may be answered: never the hero itself.</summary>
    private bool Replyable(string name) => _hero == null || !string.Equals(name, _hero.Name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Part of the quest HUD's tick: the dialog's quest step, then the quest ring under the hero while a road walk moves.</summary>
    private void TickQuestHudAlso()
    {
        _dialog.Tick();
        _view.QuestRing = _questHud.Moving;
    }
}
