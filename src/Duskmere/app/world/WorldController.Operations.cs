using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The operations the tick, the handlers and the windows call whose behaviour belongs to the
/// later controller work (movement, targeting, casting, cues, verbs, menus, chat, social
/// packets). Each stands in its place and does nothing, or the least its callers need.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>Runs a player verb on a target.</summary>
    public void SocialAction(string verb, uint target)
    {
    }

    /// <summary>Queues a cast of a skill, on a tapped entity or (0) on the skill's own choice of target.</summary>
    public void Cast(ushort id, uint tapped)
    {
    }

    /// <summary>Shows, moves or (without a drag) clears the aim shape of a skill dragged from the skill bar.</summary>
    public void AimSkill(SkillInfo skill, System.Numerics.Vector2? drag)
    {
    }

    /// <summary>Queues a cast at the cell under a skill drag.</summary>
    public void CastAimed(SkillInfo skill, System.Numerics.Vector2 drag)
    {
    }

    /// <summary>Whispers words to a player.</summary>
    public void Whisper(string to, string words)
    {
    }

    /// <summary>The quest HUD's mission hint: the road-guide words in the name of the nearest fitting NPC.</summary>
    public void ShowRoadMission(string words, bool finished)
    {
    }

    /// <summary>The side menu's rankings.</summary>
    public void OpenRank()
    {
    }

    /// <summary>The side menu's events menu.</summary>
    public void OpenEvents()
    {
    }

    /// <summary>The VIP rights window's remote warehouse.</summary>
    public void RemoteWarehouse(uint depot)
    {
    }

    /// <summary>The VIP rights window's remote repair.</summary>
    public void RemoteRepair()
    {
    }

    /// <summary>The VIP rights window's teleport, alone or with the team.</summary>
    public void VipTeleport(byte action, uint place)
    {
    }

    /// <summary>The sound of an item action.</summary>
    public void ItemSound(uint uid, ItemAction action)
    {
    }

    /// <summary>Plays an emote on the hero.</summary>
    public void Emote(uint code)
    {
    }

    /// <summary>Asks to revive, here or in town.</summary>
    public void Revive(bool here)
    {
    }

    /// <summary>Answers an NPC dialog row.</summary>
    public void Answer(byte link, string? input)
    {
    }

    /// <summary>Sends one chat line as the chat bar would; until channels and whispers exist it
    /// goes out as plain talk to everyone, which also carries "/" commands.</summary>
    public void SendChat(string line) => SendCommand(line);

    /// <summary>Offers a talk line to the in-game consumers; true when one consumed it.</summary>
    public bool TakeTalk(TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return false;
    }

    /// <summary>The logout prompt's log-out button: with a pickaxe in hand the mining stance ends first.</summary>
    public void PressLogOut()
    {
        if (World.HeroEquipment.TryGetValue(4, out var right) && right is >= 562000 and <= 562999)
        {
            SendAction(DataAction.ChangeAction, StandAction, 0);
            _logoutPrompt.Visible = false;
            Entry._leaveAt = Now + 0.3f;
            return;
        }

        Leave("Logged out.");
    }

    /// <summary>Leaves the world for the login screen.</summary>
    public void Leave(string text)
    {
        Entry._leaveAt = 0;
        _logoutPrompt.Visible = false;
        _settings.Visible = false;
        LogOut?.Invoke(text);
    }

    /// <summary>The logout prompt's offline-training button.</summary>
    public void AskOffline()
    {
    }

    /// <summary>Shows the hero's guild on the HUD and in the guild window.</summary>
    public void ShowGuild() => _guildWindow.Name = Social._guildName;

    /// <summary>The plain guild panel, shown when the guild artwork is missing.</summary>
    public void OpenGuildPanel()
    {
    }

    /// <summary>Shows the vigor on the HUD.</summary>
    public void ShowVigor() => _hud.Vigor = Math.Max(0, Entry._vigor);

    /// <summary>The cool-aura effect of an action word, or null.</summary>
    public static string? CoolAura(uint data) => null;

    /// <summary>The end cue of a fatal-strike state.</summary>
    public void FatalStrikeEnded(uint id, ulong old, ulong now, float volume)
    {
    }

    /// <summary>The end cue of a shuriken-vortex state.</summary>
    public void VortexEnded(uint id, ulong old, ulong now)
    {
    }

    /// <summary>The sound of a character motion.</summary>
    public void MotionSound(uint id, string action, float volume)
    {
    }

    /// <summary>The death sound of a monster.</summary>
    public void MonsterDeathSound(InteractPacket kill, float volume)
    {
    }

    /// <summary>The swing sound of an attacker.</summary>
    public void AttackSound(uint attacker, float volume, string? action)
    {
    }

    /// <summary>One skill-effect frame 1105.</summary>
    public void OnSkillEffect(SkillEffectPacket p) => ArgumentNullException.ThrowIfNull(p);

    /// <summary>The observed battle power of a player, or null when it cannot be computed.</summary>
    public int? ObservedPower(Entity e) => null;

    /// <summary>The hero's look.</summary>
    public CharacterLook HeroLook() => default;

    public void OnAssociate(AssociatePacket p) => ArgumentNullException.ThrowIfNull(p);

    public void OnTeam(TeamPacket p) => ArgumentNullException.ThrowIfNull(p);

    public void OnTeamMember(TeamMemberPacket p) => ArgumentNullException.ThrowIfNull(p);

    public void OnTrade(byte[] f) => ArgumentNullException.ThrowIfNull(f);

    public void OnOfflineTG(byte[] f) => ArgumentNullException.ThrowIfNull(f);

    public void OnTeamLeader(byte[] f) => ArgumentNullException.ThrowIfNull(f);

    /// <summary>Social frames 2046, 2048, 2065 to 2067; true when consumed.</summary>
    public bool OnSocialPacket(ushort type, byte[] f) => false;

    public void OnLeaveWord(byte[] f) => ArgumentNullException.ThrowIfNull(f);

    internal void TickArrows()
    {
    }

    internal void TickBooth()
    {
    }

    internal void TickAutoInvite()
    {
    }

    internal void TickAutoSteps()
    {
    }

    /// <summary>The auto-test bag command's re-wear step.</summary>
    public void TickAutoTestBag()
    {
    }

    internal void TickBurst()
    {
    }

    internal void TickReviveCountdown(float now)
    {
    }

    /// <summary>The pending cast's step; false ends the tick.</summary>
    internal bool TickCast() => true;

    /// <summary>Runs one auto-test step.</summary>
    public void AutoTestMenu(string steps)
    {
    }

    public void AutoTestLogoutOpen(bool mine)
    {
    }

    public void AutoTestLogoutPress(bool offline)
    {
    }

    public void AutoTestNpc(string spec)
    {
    }

    public void AutoTestSettings()
    {
    }

    public void AutoTestBag(string command)
    {
    }

    public void AutoTestCast(ushort skill)
    {
    }

    /// <summary>The world view's effect listing for the reports.</summary>
    public string EffectsDebug() => _view.EffectsDebug();

    /// <summary>The hero model's glow description, or null without a hero model.</summary>
    public string? GlowDebug() => _view.HeroGlowDebug();

    /// <summary>The name of the map the world view shows, or null.</summary>
    public string? ShownMap() => _view.Map?.Name;
}
