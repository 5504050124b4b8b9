using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The controller's public members whose work lives in a feature: short forwards.</summary>
public sealed partial class WorldController
{
    /// <summary>The chat-bar channels in picker order: key, word (empty: the chat bar labels the key) and talk type.</summary>
    public static readonly IReadOnlyList<(string Key, string Word, ChatType Type)> Channels =
    [
        ("talk", string.Empty, ChatType.Talk),
        ("whisper", string.Empty, ChatType.Whisper),
        ("team", string.Empty, ChatType.Team),
        ("guild", string.Empty, ChatType.Guild),
        ("clan", string.Empty, (ChatType)ClanChat),
        ("friend", string.Empty, ChatType.Friend),
        ("service", string.Empty, (ChatType)ServiceChat),
        ("broadcast", string.Empty, ChatType.Broadcast),
        ("world", string.Empty, ChatType.World),
    ];

    /// <summary>Sends one chat line as the chat bar would: the line is put into the chat input box and sent from there.</summary>
    public void SendChat(string line) => Chat.SendChat(line);

    /// <summary>
    /// The chat bar's send action: reads the chat input box and sends it on the selected channel,
    /// as a whisper ("@name words") or as a server command ("/..."). A refused channel says why
    /// in the status line and keeps the typed text.
    /// </summary>
    public void SendChat() => Chat.SendChat();

    /// <summary>
    /// Offers one incoming talk line to the windows, in a fixed order; true when one of them
    /// consumed it (the chat log then does not show it). Steps 3 to 7 only look at the line.
    /// </summary>
    public bool TakeTalk(TalkMessage message) => Chat.TakeTalk(message);

    /// <summary>The index of the selected chat channel in <see cref="Channels"/>.</summary>
    public int Channel => Chat.Channel;

    /// <summary>Selects a channel row (the picker and the whisper hand-off) and shows it on the chat bar.</summary>
    public void PickChannel(int index) => Chat.PickChannel(index);

    /// <summary>Shows the selected channel's key and word on the chat bar.</summary>
    public void ShowChannel() => Chat.ShowChannel();

    /// <summary>Seconds between two auto-test steps of the queue.</summary>
    public const float AutoStepInterval = 2.0f;

    /// <summary>The reach, in cells, within which an NPC can give the road-mission hint.</summary>
    public const int RoadMissionRange = 18;

    /// <summary>Runs the player verb named <paramref name="what"/> on a player or item id; an unknown verb does nothing.</summary>
    public void SocialAction(string what, uint target) => Verbs.SocialAction(what, target);

    /// <summary>Packet 2065: asks for (1 apprentice, 2 mentor) or ends (3, 4) a mentorship with the target.</summary>
    public void SendMentor(byte action, uint target) => Verbs.SendMentor(action, target);

    /// <summary>Packet 2046: asks for (0) or removes (4) a trade partnership.</summary>
    public void SendPartner(uint target, byte action) => Verbs.SendPartner(target, action);

    /// <summary>Forgets the mentorship and asks the server for the mentor, the apprentices and the prizes again.</summary>
    public void RefreshMentorship() => Verbs.RefreshMentorship();

    /// <summary>
    /// Locks or unlocks a bag or worn item after the player confirms; only equipment locks, and
    /// locked gear is left alone by another lock. Never accepted automatically.
    /// </summary>
    public void ChangeItemLock(uint target, bool unlock) => Verbs.ChangeItemLock(target, unlock);

    /// <summary>Whispers <paramref name="words"/> to a player and shows the line in the log, the whisper window and the recent names.</summary>
    public void Whisper(string to, string words) => Verbs.Whisper(to, words);

    /// <summary>A System line "X wishes to make friends with you." from a player in view opens the friend prompt (or is refused by the settings).</summary>
    public void OfferFriend(TalkMessage m) => Verbs.OfferFriend(m);

    /// <summary>
    /// Opens the hero's booth: a selling booth is shown; otherwise the hero walks to the cell two
    /// to the right of the given carpet (or of the nearest free carpet in view), and the booth
    /// opens once it stands there (<see cref="TickBooth"/>).
    /// </summary>
    public void OpenBooth(Entity? carpet) => Verbs.OpenBooth(carpet);

    /// <summary>Plays an emote on the hero and tells the server; nothing while dead or not yet placed.</summary>
    public void Emote(uint code) => Verbs.Emote(code);

    /// <summary>The revive prompt's request: in town (false) or on the spot with a heaven blessing (true), once the wait is over.</summary>
    public void Revive(bool here) => Verbs.Revive(here);

    /// <summary>The NPC dialog panel's answer: the chosen link and the typed text, if any.</summary>
    public void Answer(byte link, string? input) => Verbs.Answer(link, input);

    /// <summary>
    /// The quest tracker's road-mission hint: shown in the name of the NPC near the hero that
    /// finishes the mission (named in <paramref name="finished"/>), else the Road Guide, else any
    /// NPC, the nearer first; as "Road Guide" without a face when no NPC is near.
    /// </summary>
    public void ShowRoadMission(string words, string? finished) => Verbs.ShowRoadMission(words, finished);

    /// <summary>The hero's look for the status screen, from the worn items and the world.</summary>
    public CharacterLook HeroLook() => Verbs.HeroLook();

    /// <summary>The battle power of an observed player, or null when none of its gear has been seen.</summary>
    public int? ObservedPower(Entity e) => Verbs.ObservedPower(e);

    /// <summary>
    /// The auto-test dialog watcher, installed as the NPC dialog panel's shown-callback when the
    /// driver clicks an NPC: each page is logged and answered with the next of <paramref name="links"/>.
    /// </summary>
    public Action<string> DialogWatcher(Queue<byte> links) => Verbs.DialogWatcher(links);

    /// <summary>The auto-test NPC click: packet 2031 naming the NPC.</summary>
    public void ClickNpc(uint npc) => Verbs.ClickNpc(npc);

    /// <summary>The auto-test gear swap's take-off: a worn item leaves its slot.</summary>
    public void TakeOff(uint uid, uint slot) => Verbs.TakeOff(uid, slot);

    /// <summary>The auto-test gear swap's put-back: the item is used (worn) again.</summary>
    public void PutBack(uint uid) => Verbs.PutBack(uid);

    /// <summary>Status bit 50: the hero rides a steed.</summary>
    public const ulong RidingEffect = SkillCatalog.RidingEffect;

    /// <summary>Steed vigor caps by lineage (the worn steed's plus level) 0 to 12.</summary>
    public static IReadOnlyList<int> VigorCaps => MovementFeature.VigorCaps;

    /// <summary>Lookface / 10,000,000 values of transformation looks under which the hero may not jump.</summary>
    public static IReadOnlySet<int> GroundedDisguise => MovementFeature.GroundedDisguise;

    /// <summary>The hero rides a steed (status bit 50).</summary>
    public bool Riding => Movement.Riding;

    /// <summary>The VIP tier gives unlimited steed vigor (tier above 3).</summary>
    public bool UnlimitedVigor => Movement.UnlimitedVigor;

    /// <summary>The worn steed's plus level (slot 12), at most 12; 0 without a steed.</summary>
    public int SteedLineage => Movement.SteedLineage;

    /// <summary>Speed percentages by steed lineage 0 to 12.</summary>
    public static IReadOnlyList<int> SteedSpeed => MovementFeature.SteedSpeed;

    /// <summary>Seconds of one two-cell stride: 40 / the lineage's speed, halved in the cyclone state.</summary>
    public float StrideInterval => Movement.StrideInterval;

    /// <summary>The vigor cap of the worn steed's lineage.</summary>
    public int VigorCap => Movement.VigorCap;

    /// <summary>The server moved the hero by a jump it did not send, less than 3 s ago.</summary>
    public bool ServerDriving => Movement.ServerDriving;

    /// <summary>Whether the hero may jump now.</summary>
    public bool MayJump => Movement.MayJump;

    /// <summary>The longest jump in cells: 8, or what a known vigor allows while riding without unlimited vigor.</summary>
    public int JumpReach => Movement.JumpReach;

    /// <summary>A stride may be taken: riding, with unlimited, unknown or at least 2 vigor.</summary>
    public bool CanStride => Movement.CanStride;

    /// <summary>Sets the walk target; a new target forgets the path, the detour and the refused jumps.</summary>
    public void MoveTo(int x, int y) => Movement.MoveTo(x, y);

    /// <summary>The auto-test walk: no attack target, then <see cref="MoveTo"/>.</summary>
    public void AutoTestMove(int x, int y) => Movement.AutoTestMove(x, y);

    /// <summary>The auto-test jump: jumps to the cell at once, whatever <see cref="MayJump"/> says.</summary>
    public void AutoTestLeap(int jx, int jy) => Movement.AutoTestLeap(jx, jy);

    /// <summary>A tile or portal tap: targets, the cast and the asked pick-up end; the hero walks there.</summary>
    public void OnGroundTapped(int x, int y) => Movement.OnGroundTapped(x, y);

    /// <summary>Whether a server jump of the hero to (x, y) echoes one the hero sent in the last 3 s.</summary>
    public bool OwnJumpEcho(int x, int y) => Movement.OwnJumpEcho(x, y);

    /// <summary>
    /// The ride code of a two-cell offset, -1 when none: a straight code, else the knight code
    /// that passes direction <paramref name="first"/> first, else the first knight code that fits.
    /// </summary>
    public static int RideCode(int dx, int dy, int first) => MovementFeature.RideCode(dx, dy, first);

    /// <summary>The riding tip of the status strip's riding icon.</summary>
    public string RideTip() => Movement.RideTip();

    /// <summary>Every city gate seen on this map, including those that left view; cached per world version.</summary>
    public List<Entity> Gates() => Movement.Gates();

    /// <summary>Some gate is known on this map.</summary>
    public bool AnyGate() => Movement.AnyGate();

    /// <summary>A gate's footprint covers the cell.</summary>
    public bool GateBlocked(int x, int y) => Movement.GateBlocked(x, y);

    /// <summary>Off the map, blocked on the map, or under a gate.</summary>
    public bool CellBlocked(GameMapData map, int x, int y) => Movement.CellBlocked(map, x, y);

    /// <summary>Some cell of the straight line from the first cell (excluded) to the second lies under a gate.</summary>
    public bool CrossesGate(int x0, int y0, int x1, int y1) => Movement.CrossesGate(x0, y0, x1, y1);

    /// <summary>A jump along the line would cross a gate or climb too high.</summary>
    public bool JumpBlocked(GameMapData map, int x0, int y0, int x1, int y1) => Movement.JumpBlocked(map, x0, y0, x1, y1);

    /// <summary>The entity's name starts with "Guard" (any case).</summary>
    public static bool IsGuard(Entity e) => MovementFeature.IsGuard(e);

    /// <summary>A static object that is neither a guild flag nor a gate.</summary>
    public static bool IsStake(Entity e) => MovementFeature.IsStake(e);

    /// <summary>Under fatal strike the hero reaches monsters from <see cref="FatalStrikeRange"/> cells.</summary>
    public bool FatalStrikeReach(Entity t) => Movement.FatalStrikeReach(t);

    /// <summary>Seconds between two automatic pick-ups.</summary>
    public const float AutoLootInterval = 0.4f;

    /// <summary>Seconds before the same item is asked for again automatically.</summary>
    public const float LootRetry = 5;

    /// <summary>Seconds between two sweeps of stale ground items.</summary>
    public const float DropSweepInterval = 0.5f;

    /// <summary>Seconds a first-seen stamp is kept after its item is gone.</summary>
    public const float DropStampLifetime = 250;

    /// <summary>Seconds between two portal requests.</summary>
    public const float PortalRetry = 3;

    /// <summary>A tap on a ground item: the targets end, and the hero picks it up, walking there first when needed.</summary>
    public void OnDropTapped(GroundItem item) => Movement.OnDropTapped(item);

    /// <summary>Asks the server for the item (packet 1101, action 3) and stamps the request.</summary>
    public void Pick(GroundItem item) => Movement.Pick(item);

    /// <summary>An item left the ground: it leaves the world and the pick-up bookkeeping.</summary>
    public void ForgetDrop(uint uid) => Movement.ForgetDrop(uid);

    /// <summary>Arms the portal step when a portal of the shown map lies within 2 cells of the new walk target.</summary>
    public void ArmPortal(int x, int y) => Movement.ArmPortal(x, y);

    void IAutoTestWorld.MoveTo(int x, int y) => AutoTestMove(x, y);

    /// <summary>Capture mode: the crime bits (blinking, red and black names) on the low 16 bits of a player's status.</summary>
    public const ulong CaptureCrimeMask = 0xC001;

    /// <summary>The word effects a fatal strike of the hero shows, picked by the hero's KO count.</summary>
    public static readonly IReadOnlyList<string> FatalStrikeWords =
    [
        "endureXPwordlin", "endureXPwordb", "endureXPwordd", "endureXPwordzhe", "endureXPwordj",
        "endureXPwordzhen", "endureXPwordl", "endureXPwordzai", "endureXPwordq",
    ];

    /// <summary>Whether the hero may attack the entity now; the first matching rule decides.</summary>
    public bool MayAttack(Entity e) => Combat.MayAttack(e);

    /// <summary>The item type in the right hand of the hero or of a player in view; 0 otherwise.</summary>
    public uint WeaponOf(uint id) => Combat.WeaponOf(id);

    /// <summary>The reach of the hero's weapon in cells.</summary>
    public int AttackReach => Combat.AttackReach;

    /// <summary>The hero's right hand holds a bow.</summary>
    public bool HoldingBow => Combat.HoldingBow;

    /// <summary>The reach against one target: static objects are reached from 2 cells, guild flags from 2 more.</summary>
    public int ReachTo(Entity t) => Combat.ReachTo(t);

    /// <summary>The Chebyshev distance from the hero's cell to a cell.</summary>
    public int Distance(int x, int y) => Combat.Distance(x, y);

    /// <summary>The nearest attackable monster, boss or stake within <paramref name="within"/> cells; the first met wins a tie.</summary>
    public Entity? NearestMonster(int within) => Combat.NearestMonster(within);

    /// <summary>A tap on an entity's marker; the first matching rule wins.</summary>
    public void OnEntityTapped(Entity e) => Combat.OnEntityTapped(e);

    /// <summary>The attack button: the nearest attackable monster within reach + 2 is tapped.</summary>
    public void AttackNearest() => Combat.AttackNearest();

    /// <summary>The effects of a fatal strike's hit: the burst, the hero's word and, on a kill, the fall.</summary>
    public void FatalStrikeHitEffects(uint attacker, uint target) => Combat.FatalStrikeHitEffects(attacker, target);

    public const ushort TwofoldBlades = SkillCatalog.TwofoldBlades;

    public const ushort PoisonStar = SkillCatalog.PoisonStar;

    public const ushort ArcherBane = SkillCatalog.ArcherBane;

    public const ushort HitStarSkill = 8001;

    public const ushort Spook = SkillCatalog.Spook;

    /// <summary>The worn set piece that widens area skills by 30 %.</summary>
    public const string DuskmereBag = "DuskmereBag";

    /// <summary>Sort <c>HealTarget</c>, <c>AttachStatus</c> or <c>DetachStatus</c>, or target <c>BuffPlayer</c>.</summary>
    public static bool SupportSkill(SkillInfo? s) => CombatFeature.SupportSkill(s);

    /// <summary>Whether the skill is cast at a foe.</summary>
    public static bool AimsAtFoe(SkillInfo? s) => CombatFeature.AimsAtFoe(s);

    /// <summary>An area skill without a target: it lands on the caster's own cell.</summary>
    public static bool CasterCentred(SkillInfo? s) => CombatFeature.CasterCentred(s);

    /// <summary>Spells that cost mana (not XP skills, not riding) are paced by the hero's chant.</summary>
    public static bool Paced(SkillInfo? s) => CombatFeature.Paced(s);

    /// <summary>The search radius of an automatic target: the larger of the reach and 1, plus 2.</summary>
    public static int AutoAimReach(int reach) => CombatFeature.AutoAimReach(reach);

    /// <summary>The area size after worn-gear bonuses: 30 % more, rounded half to even, while the Duskmere bag is worn.</summary>
    public static float AreaRange(int range) => CombatFeature.AreaRange(range);

    /// <summary>Queues a cast of the known skill at a suitable target (Counter-Kill goes out at once), or says why not.</summary>
    public void Cast(ushort id, uint tapped) => Combat.Cast(id, tapped);

    /// <summary>Queues a cast at the cell under a drag of the skill bar (the caster's own cell for a caster-centred skill).</summary>
    public void CastAimed(SkillInfo s, Vector2 drag) => Combat.CastAimed(s, drag);

    /// <summary>
    /// The cell under a drag (canvas units, x right, y up): the drag turned back through the
    /// isometric projection, at full length for sector and line skills, else scaled by the drag's
    /// length up to the skill's distance; a drag inside the dead zone is the hero's cell.
    /// </summary>
    public (int X, int Y) AimCell(SkillInfo s, Vector2 drag) => Combat.AimCell(s, drag);

    /// <summary>Shows, moves or (without a drag, or with a dead hero) clears the skill's aim shape in the world view.</summary>
    public void AimSkill(SkillInfo s, Vector2? drag) => Combat.AimSkill(s, drag);

    /// <summary>Flashes the skill's mark where it lands.</summary>
    public void FlashCast(SkillInfo s, uint target, int x, int y) => Combat.FlashCast(s, target, x, y);

    /// <summary>
    /// The pacing time of a spell whose swing is <paramref name="action"/>: the swing's length on
    /// the hero's model (0.8 s when unknown, at most 1.5 s) plus the chant, at least the skill's delay.
    /// </summary>
    public float SpellSeconds(SkillInfo s, string? action) => Combat.SpellSeconds(s, action);

    /// <summary>The nearest static object (not a guild flag or city gate) the hero may attack, within <paramref name="within"/>; 0 for none.</summary>
    public uint NearestStake(int within) => Combat.NearestStake(within);

    /// <summary>The nearest player poisoned by Toxic Fog that the hero may attack; 0 for none.</summary>
    public uint NearestPoisonedPlayer(int within) => Combat.NearestPoisonedPlayer(within);

    /// <summary>The nearest player riding a steed, whatever the PK mode says; 0 for none.</summary>
    public uint NearestMountedPlayer(int within) => Combat.NearestMountedPlayer(within);

    /// <summary>The nearest fallen player; 0 for none.</summary>
    public uint NearestDeadPlayer(int within) => Combat.NearestDeadPlayer(within);

    /// <summary>Whether the entity is a stake the hero may strike (false for 0).</summary>
    public bool StakeTarget(uint id) => Combat.StakeTarget(id);

    /// <summary>Whether the entity is another living player poisoned by Toxic Fog.</summary>
    public bool PoisonedPlayer(uint id) => Combat.PoisonedPlayer(id);

    /// <summary>Whether the entity is another living player riding a steed.</summary>
    public bool MountedPlayer(uint id) => Combat.MountedPlayer(id);

    public const string HitStarEffect = "hitstar";

    public const string SwingAction = "401";

    /// <summary>The first and last bow types, and the arrows a bow shoots when the left hand holds none.</summary>
    public const uint FirstBow = 500000;

    public const uint LastBow = 500999;

    public const uint FirstArrows = 1050000;

    public const uint LastArrows = 1050999;

    /// <summary>Shows one skill use: swing, sounds, effects, projectiles, numbers and life values.</summary>
    public void OnSkillEffect(SkillEffectPacket p) => Combat.OnSkillEffect(p);

    /// <summary>Turns the caster toward its aim: the packet's cell for line, sector and ground skills, else its first target.</summary>
    public void FaceCast(SkillEffectPacket p, SkillInfo? skill) => Combat.FaceCast(p, skill);

    /// <summary>Plays the ground effect between the right two points: along a line or sector, else beyond the point away from the caster.</summary>
    public void PlayGround(SkillEffectPacket p, SkillInfo? skill, string ground) => Combat.PlayGround(p, skill, ground);

    /// <summary>Launches a bow shot; false when the shooter holds no bow or the view refuses (then nothing flies).</summary>
    public bool ShootArrow(uint shooter, uint target, Action? landed) => Combat.ShootArrow(shooter, target, landed);

    /// <summary>Shows one landed hit: the hurt motion and the number, "Miss" or "Dodge".</summary>
    public void ShowHit(uint id, uint value, bool byHero) => Combat.ShowHit(id, value, byHero);

    /// <summary>Seconds after the server's last XP report during which the client leaves the XP bar alone.</summary>
    public const float ServerXpWindow = 7;

    /// <summary>The arrow test's reach, in cells.</summary>
    public const int ArrowTestRange = 12;

    /// <summary>Seconds between two shots of the arrow test.</summary>
    public const float ArrowTestInterval = 0.4f;

    /// <summary>The server reported XP less than 7 s ago.</summary>
    public bool ServerCountsXp => Combat.ServerCountsXp;

    /// <summary>Swing sound of an attacker: a player's weapon swing, else the body's action sound (401 for none).</summary>
    public void AttackSound(uint id, float volume, int action) => Combat.AttackSound(id, volume, action);

    /// <summary>Swing sound of an attacker with the action as a motion code (none or not a number counts as 0).</summary>
    public void AttackSound(uint attacker, float volume, string? action) => Combat.AttackSound(attacker, volume, action);

    /// <summary>The sound of a motion code: swings 401 to 403, else the body's action sound; a code that is no number plays nothing.</summary>
    public void MotionSound(uint id, string? action, float volume) => Combat.MotionSound(id, action, volume);

    /// <summary>
    /// The death sound of a monster: knocked back (340) by a heavy last blow, by chance for
    /// strong ones, or when the kill says so; else the plain death (330). A knocked-back death
    /// whose killer is neither the hero nor in view is silent.
    /// </summary>
    public void MonsterDeathSound(InteractPacket kill, float volume) => Combat.MonsterDeathSound(kill, volume);

    /// <summary>The sound of an item action on the hero's item: selling, wearing, taking off, repairing, using.</summary>
    public void ItemSound(uint uid, ItemAction action) => Combat.ItemSound(uid, action);

    /// <summary>The fatal-strike state ran out (bit 47 set before, clear after): its end sound and the teleport glow.</summary>
    public void FatalStrikeEnded(uint id, ulong old, ulong now, float volume) => Combat.FatalStrikeEnded(id, old, now, volume);

    /// <summary>The vortex state ran out (bit 46 set before, clear after): the closing swing and its effect.</summary>
    public void VortexEnded(uint id, ulong old, ulong now) => Combat.VortexEnded(id, old, now);

    /// <summary>The aura of an emote's data word (its class in bits 16 to 23; "-s" while the top byte is 0), or null.</summary>
    public static string? CoolAura(uint data) => CombatFeature.CoolAura(data);

    /// <summary>
    /// Refreshes the vigor readouts: the HUD's four fields always, the vigor line (and the hero
    /// plate) and the status strip's ride text only when they changed.
    /// </summary>
    public void ShowVigor() => Combat.ShowVigor();

    /// <summary>How often the leader's automatic invitation looks for a player, in seconds.</summary>
    public const float AutoInvitePass = 3;

    /// <summary>How long a player invited automatically is left alone, in seconds.</summary>
    public const float AutoInviteAgain = 60;

    /// <summary>A team frame 1023.</summary>
    public void OnTeam(TeamPacket t) => Social.OnTeam(t);

    /// <summary>A team member frame 1026: a member joins, changes or leaves the list.</summary>
    public void OnTeamMember(TeamMemberPacket m) => Social.OnTeamMember(m);

    /// <summary>The team leader frame 2045: the automatic invitation's switch and the captain's reports.</summary>
    public void OnTeamLeader(byte[] f) => Social.OnTeamLeader(f);

    /// <summary>A friend or enemy frame 1019.</summary>
    public void OnAssociate(AssociatePacket a) => Social.OnAssociate(a);

    /// <summary>A trade frame 1056, read by the trade window; a frame under 12 bytes is an error.</summary>
    public void OnTrade(byte[] f) => Social.OnTrade(f);

    /// <summary>Trade partners 2046, item locks 2048 and the mentor frames 2065 to 2067; false only for a frame under 5 bytes.</summary>
    public bool OnSocialPacket(ushort type, byte[]? f) => Social.OnSocialPacket(type, f);

    /// <summary>The server's answer 2170 to a whisper to a player who is offline.</summary>
    public void OnLeaveWord(byte[] f) => Social.OnLeaveWord(f);

    /// <summary>The answer 2044 to the logout prompt's offline request; heard only while the prompt waits.</summary>
    public void OnOfflineTG(byte[] f) => Social.OnOfflineTG(f);

    /// <summary>
    /// A talk line while the logout prompt waits for its offline answer: a system line that
    /// mentions "Offline" is the server's refusal and ends the wait. The line still reaches the log.
    /// </summary>
    public void TakeOfflineRefusal(TalkMessage m) => Social.TakeOfflineRefusal(m);

    /// <summary>The hero's right-hand weapon is a pickaxe.</summary>
    public bool HoldingPickaxe => Entry.HoldingPickaxe;

    /// <summary>The VIP rights window's warehouse: opens the depot's warehouse from afar.</summary>
    public void RemoteWarehouse(uint depot) => Social.RemoteWarehouse(depot);

    /// <summary>The VIP rights window's teleport: 1 takes the team, anything else the hero alone, to the chosen place.</summary>
    public void VipTeleport(byte action, uint place) => Social.VipTeleport(action, place);

    /// <summary>The VIP rights window's repair of all worn gear; nothing before the hero entered the world.</summary>
    public void RemoteRepair() => Social.RemoteRepair();

    /// <summary>Closes the information panel when it shows a title starting with <paramref name="title"/>; otherwise runs <paramref name="open"/>.</summary>
    public void Toggle(string title, Action open) => Social.Toggle(title, open);

    /// <summary>The "Events" entry: the class PK lines, the champions and the PK tournaments, and the event NPCs to travel to.</summary>
    public void OpenEvents() => Social.OpenEvents();

    /// <summary>The plain guild panel ("Guild" entry, and the guild entry when the guild artwork is missing).</summary>
    public void OpenGuildPanel() => Social.OpenGuildPanel();

    /// <summary>Refreshes the guild window and, while the information panel shows the guild, its lines.</summary>
    public void ShowGuild() => Social.ShowGuild();

    /// <summary>The "Rank" entry: the information panel closes and the nobility ranking toggles.</summary>
    public void OpenRank() => Social.OpenRank();

    /// <summary>The logout prompt's log-out button: with a pickaxe in hand the mining stance ends first and the hero leaves 0.3 s later.</summary>
    public void PressLogOut() => Entry.PressLogOut();

    /// <summary>
    /// The logout prompt's offline-mode button: offline training goes on (its map), is asked of
    /// a 5165 realm, or, on 5517, a miner or a selling booth leaves at once and anyone else after a second press.
    /// </summary>
    public void AskOffline() => Entry.AskOffline();

    /// <summary>Ends the game with a status text for the login screen.</summary>
    public void Leave(string text) => Entry.Leave(text);

    /// <summary>Runs one step, or queues the pieces of a text that holds "+".</summary>
    public void AutoTestMenu(string steps) => AutoTest.AutoTestMenu(steps);

    /// <summary>Seconds of real time between the bag action's take-off and its put-back.</summary>
    public const float ReequipDelay = 3;

    /// <summary>Puts the text into the chat input and sends it.</summary>
    public void AutoTestSay(string text) => AutoTest.AutoTestSay(text);

    /// <summary>Taps the newest chat-log line where it is on the screen, as a finger would, and reports what it hit.</summary>
    public void AutoTestChatTap() => AutoTest.AutoTestChatTap();

    /// <summary>Casts a known skill through the cast path; a refusal is reported with the status text and the hero's mana.</summary>
    public void AutoTestCast(ushort skill) => AutoTest.AutoTestCast(skill);

    /// <summary>The attack button: the nearest attackable monster.</summary>
    public void AutoTestAttack() => AutoTest.AutoTestAttack();

    /// <summary>Taps the attackable monster whose distance is nearest to <paramref name="cells"/> (the first of equals) and reports the pick and the hero's reach.</summary>
    public void AutoTestTapMonster(int cells) => AutoTest.AutoTestTapMonster(cells);

    /// <summary>
    /// Talks to an NPC from a script "id[:a,b,...]": the dialog opens titled with the NPC's name,
    /// every page it shows is logged and answered with the next queued option (0-255), and the
    /// click 2031 goes out when there is a client.
    /// </summary>
    public void AutoTestNpc(string spec) => AutoTest.AutoTestNpc(spec);

    /// <summary>Shows the bag on its first page; "swap:slot" takes the item worn there off and puts it back on 3 s (real time) later.</summary>
    public void AutoTestBag(string command) => AutoTest.AutoTestBag(command);

    /// <summary>Every frame: puts the bag action's item back on once its time has come, even when the item is gone.</summary>
    public void TickAutoTestBag() => AutoTest.TickAutoTestBag();

    /// <summary>Turns always-shown names on (stored, not flushed) and shows the settings window with the stored settings.</summary>
    public void AutoTestSettings() => AutoTest.AutoTestSettings();

    /// <summary>Shows the settings and the logout prompt (its in-training text on the offline training map); <paramref name="mine"/> presses MINE first.</summary>
    public void AutoTestLogoutOpen(bool mine) => AutoTest.AutoTestLogoutOpen(mine);

    /// <summary>Clicks the logout prompt's OFFLINE MODE button (true) or its LOG OUT button.</summary>
    public void AutoTestLogoutPress(bool offline) => AutoTest.AutoTestLogoutPress(offline);

    /// <summary>One action packet 1010 from the server.</summary>
    public void OnAction(ActionPacket a) => Entry.OnAction(a);

    /// <summary>One item action 1009 from the server.</summary>
    public void OnItemAction(ItemActionPacket a) => Entry.OnItemAction(a);
}
