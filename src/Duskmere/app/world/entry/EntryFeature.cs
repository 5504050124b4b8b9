using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The hero's stay in the world: the location handshake and greeting, the action and attribute
/// packets, skills, proficiencies and vigor, the keep-alive ping, the XP trickle, death and the
/// revive prompt, and culling of what walked out of view.
/// </summary>
internal sealed partial class EntryFeature
{
    private readonly WorldController c;

    private bool _dead;
    private float _diedAt = -100;
    private int _shownCountdown = -1;
    private float _locateAt;
    private bool _located;
    private bool _greeted;
    private int _culledX = -1;
    private int _culledY = -1;
    private uint _culledMap;
    private float _nextPing;
    private double _pingSentAt = -1;
    private float _nextXp;
    private float _serverXpAt = -100;
    private int _skillGearVersion = -1;
    private bool _skillsChanged;
    private PkMode _pkMode = PkMode.Peace;
    private float _leaveAt;
    private uint _offlineMinutes;
    private bool _offlineArmed;
    private int _vigor = -1;
    private uint _boundCrown;
    private readonly List<StatUpdate> _updates = [];
    private readonly List<uint> _cull = [];

    /// <summary>Seconds after which an unanswered ping counts as lost.</summary>
    public const double PingLost = 30;

    internal EntryFeature(WorldController controller) => c = controller;

    /// <summary>The hero's bound crowns (the wallet's third figure).</summary>
    public uint BoundCrown => _boundCrown;

    /// <summary>When the server last counted the hero's XP itself.</summary>
    public float ServerXpAt => _serverXpAt;

    /// <summary>The minutes of offline training the server offered.</summary>
    public uint OfflineMinutes => _offlineMinutes;

    /// <summary>When the hero died.</summary>
    public float DiedAt => _diedAt;

    /// <summary>Sets the hero's vigor as a vigor frame would (-1: unknown), without showing it.</summary>
    internal void SetVigor(int vigor) => _vigor = vigor;

    /// <summary>The hero is dead.</summary>
    public bool Dead => _dead;

    /// <summary>The server placed the hero (the location handshake is done).</summary>
    public bool Located => _located;

    /// <summary>The hero's PK mode.</summary>
    public PkMode PkMode => _pkMode;

    /// <summary>The hero's vigor; -1 until the server told it.</summary>
    public int Vigor => _vigor;

    /// <summary>A stay begins: no logout pending, dead when the hero comes in without life, the revive wait already over.</summary>
    public void Enter(HeroInfo hero)
    {
        _leaveAt = 0;
        _dead = hero.Life == 0;
        _diedAt = c.Now - WorldController.ReviveWait;
    }

    /// <summary>
    /// The account logged out: nothing of its stay shows to whoever logs in next (the PK mode
    /// back to Peace, the bound crowns, vigor and the offline-training offer unknown, no pending
    /// logout, ping or attribute update, the culling square to be taken afresh).
    /// </summary>
    public void Forget()
    {
        _pkMode = PkMode.Peace;
        _boundCrown = 0;
        _vigor = -1;
        _offlineMinutes = 0;
        _offlineArmed = false;
        _leaveAt = 0;
        _pingSentAt = -1;
        _serverXpAt = -100;
        _culledX = -1;
        _culledY = -1;
        _culledMap = 0;
        _updates.Clear();
    }

    /// <summary>The location handshake starts afresh: the hero is placed (and greeted) again, the request goes out at <paramref name="at"/>.</summary>
    public void AwaitLocation(float at)
    {
        _located = false;
        _greeted = false;
        _locateAt = at;
    }

    /// <summary>The server's PK mode for the hero.</summary>
    public void SetPkMode(PkMode mode) => _pkMode = mode;

    /// <summary>Vigor spent on a stride or a jump, never below 0.</summary>
    public void SpendVigor(int cost) => _vigor = Math.Max(0, _vigor - cost);

    /// <summary>The server offers offline training for this many minutes.</summary>
    public void OfflineOffered(uint minutes) => _offlineMinutes = minutes;

    /// <summary>True once when a timed logout is due (it is then no longer pending).</summary>
    public bool TakeLeaveDue()
    {
        if (_leaveAt <= 0 || c.Now < _leaveAt)
        {
            return false;
        }

        _leaveAt = 0;
        return true;
    }

    /// <summary>When a timed logout is due: hides the logout prompt and the settings and logs out; true then (the tick ends).</summary>
    public bool LeaveIfDue()
    {
        if (!TakeLeaveDue())
        {
            return false;
        }

        c.Widgets.LogoutPrompt.Visible = false;
        c.Widgets.Settings.Visible = false;
        c.LogOut?.Invoke("Logged out.");
        return true;
    }

    /// <summary>The hero knows Counter-Kill once its skills hold it.</summary>
    public void NoteCounterKill(HeroInfo? hero)
    {
        if (hero != null && World.Skills.ContainsKey(WorldController.CounterKill))
        {
            hero.CounterKillKnown = true;
        }
    }

    /// <summary>After each change of the inventory the skill bar's gear tests run again.</summary>
    public void RefreshSkillBarOnGear(HeroInfo? hero)
    {
        if (TakeGearChanged())
        {
            c.Widgets.SkillBar.Refresh(hero);
        }
    }

    /// <summary>After a skill frame the skill bar is rebuilt, once no skill is being dragged off it.</summary>
    public void RebuildSkillBarOnSkills(HeroInfo? hero)
    {
        if (hero != null && SkillDrag.Pressed < 1 && TakeSkillsChanged())
        {
            c.Widgets.SkillBar.Rebuild(World, hero);
        }
    }

    /// <summary>True once after each change of the inventory (the skill bar's gear tests then run again).</summary>
    public bool TakeGearChanged()
    {
        if (c.World.Inventory.Version == _skillGearVersion)
        {
            return false;
        }

        _skillGearVersion = c.World.Inventory.Version;
        return true;
    }

    /// <summary>True once after a skill frame changed the hero's skills.</summary>
    public bool TakeSkillsChanged()
    {
        if (!_skillsChanged)
        {
            return false;
        }

        _skillsChanged = false;
        return true;
    }

    /// <summary>Each frame while dead: the seconds until a revive is possible, in the status line.</summary>
    internal void TickReviveCountdown(float now)
    {
        var n = Math.Max(0, (int)Math.Ceiling(_diedAt - now + WorldController.ReviveWait));
        if (n == _shownCountdown)
        {
            return;
        }

        _shownCountdown = n;
        c.SetStatus(n > 0
            ? "You died. Revive in " + n.ToString(CultureInfo.InvariantCulture) + "s"
            : "You died. Choose a revival option.");
    }

    private World World => c.World;

    private HeroInfo? Hero => c.Hero;

    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.Action, p =>
        {
            OnAction(ActionPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.Update, p =>
        {
            OnUpdate(p.Data);
            return true;
        }));
        scope.Hold(t.Add(Msg.ItemAction, p =>
        {
            OnItemAction(ItemActionPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.ItemInfo, OnItemInfo));
        scope.Hold(t.Add(Msg.Skill, p =>
        {
            var s = SkillPacket.Parse(p.Data);
            World.SetSkill(s.Id, s.Level, s.Experience);
            _skillsChanged = true;
            return true;
        }));
        scope.Hold(t.Add(Msg.Proficiency, OnProficiency));
        scope.Hold(t.Add(Msg.Vigor, OnVigor));
    }

    /// <summary>The session's timers, in the order the tick runs them.</summary>
    public void StartSession(TickList ticks, RegistrationScope session)
    {
        session.Hold(ticks.Add(TickSlot.Entry, TickWorldEntry));
        session.Hold(ticks.Add(TickSlot.Online, TickXp));
        session.Hold(ticks.Add(TickSlot.Online, TickPing));
    }

    private bool OnItemInfo(GamePacket p)
    {
        var item = ItemInfoPacket.Parse(p.Data);
        if (WorldController.Trace)
        {
            var tail = new List<string>();
            for (var i = 28; i < Math.Min(p.Data.Length, 36); i++)
            {
                tail.Add(p.Data[i].ToString("X2", CultureInfo.InvariantCulture));
            }

            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx iteminfo {item.Uid} type {item.ItemType} loc {item.Location} plus {item.Plus} enchant {item.Enchant} len {p.Data.Length} raw30-33 ") + string.Join("-", tail));
        }

        switch (item.Action)
        {
            case ItemInfoPacket.Trade:
                c.Items.Trade.TheirItem(item);
                return true;
            case ItemInfoPacket.OtherPlayerEquipment:
                c.Items.Observe.Add(item);
                if (World.Entities.ContainsKey(item.Uid))
                {
                    // Only players in view are observed; their gear is forgotten when they leave.
                    c.KeepObserved(item);
                }

                return false;
            default:
                World.Inventory.Set(item);
                if (item.Location is >= 1 and <= 9)
                {
                    World.HeroEquipment[item.Location] = item.ItemType;
                }

                return false;
        }
    }

    private bool OnProficiency(GamePacket p)
    {
        var f = ProficiencyPacket.Parse(p.Data);
        if (f == null)
        {
            // The range error, so that the packet pump's throttle takes it by type and kind: a
            // server sending short frames on end gets one line and a count, not a line a frame.
            throw new ArgumentOutOfRangeException(null, "Proficiency frame of " + p.Data.Length.ToString(CultureInfo.InvariantCulture) + " bytes skipped");
        }

        var experience = f.Experience;
        var table = ProficiencyPacket.LevelExperience;
        if (!f.ExperienceExact && f.Level < table.Length && table[f.Level] >= 65536)
        {
            experience = uint.MaxValue;
        }

        World.SetProficiency(f.Id, f.Level, experience);
        return true;
    }

    private bool OnVigor(GamePacket p)
    {
        var r = new FrameReader(p.Data);
        if (r.Length < 12 || r.U8(4) != 2)
        {
            return false;
        }

        _vigor = (int)Math.Min(r.U32(8), int.MaxValue);
        c.ShowVigor();
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST vigor " + _vigor.ToString(CultureInfo.InvariantCulture) + (c.Progression.Vip.Tier >= 4 ? " (unlimited)" : string.Empty));
        }

        return true;
    }

    /// <summary>Asks for the hero's location 1.5 s after entering and every 3 s until answered.</summary>
    public void TickWorldEntry()
    {
        var now = c.Now;
        if (!_located && now >= _locateAt)
        {
            _locateAt = now + 3;
            c.SendAction(DataAction.SetLocation, 0, 0);
        }
    }

    /// <summary>The keep-alive every 5 s. Only one ping is timed at a time: the stamp is taken when
    /// none is outstanding or the outstanding one is over 30 s old (lost).</summary>
    public void TickPing()
    {
        var now = c.Now;
        if (now < _nextPing)
        {
            return;
        }

        _nextPing = now + 5;
        var real = c.RealNow;
        if (_pingSentAt < 0 || real - _pingSentAt > PingLost)
        {
            _pingSentAt = real;
        }

        SendPing(c.HeroId);
    }

    // Apart from TickPing so that the closure is made only when a ping goes out, not every frame.
    private void SendPing(uint hero) => c.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, hero, 0, ItemAction.Ping, 0));

    /// <summary>The local XP bar trickle while the server is quiet about XP.</summary>
    public void TickXp()
    {
        var hero = Hero;
        var now = c.Now;
        if (hero == null || _dead || now - _serverXpAt < 7 || now < _nextXp)
        {
            return;
        }

        _nextXp = now + 3;
        if ((hero.Status & UpdatePacket.XpStart) == 0 && hero.Xp < 100)
        {
            hero.Xp++;
            c.Hud.ShowHero(hero);
        }
    }

    /// <summary>The ping echo: the round trip of the outstanding ping, which it clears.</summary>
    public void OnPingEcho()
    {
        if (_pingSentAt < 0)
        {
            return;
        }

        c.Hud.PingMs = (int)Math.Round((c.RealNow - _pingSentAt) * 1000, MidpointRounding.ToEven);
        _pingSentAt = -1;
    }

    /// <summary>Players, monsters and bosses that are not companions.</summary>
    public static bool Culled(Entity e) =>
        e.Kind is EntityKind.Player or EntityKind.Monster or EntityKind.Boss && !e.Companion;

    /// <summary>True inside the 36-cell square around (cx, cy): offsets -18 to 17.</summary>
    public static bool OnScreenOf(int cx, int cy, int x, int y)
    {
        var dx = (long)x - cx;
        var dy = (long)y - cy;
        return dx is >= -18 and <= 17 && dy is >= -18 and <= 17;
    }

    /// <summary>Drops what the hero walked away from; runs only when the hero's cell or map changed.</summary>
    public void CullByHero()
    {
        if (World.HeroX == _culledX && World.HeroY == _culledY && World.MapId == _culledMap)
        {
            return;
        }

        _culledX = World.HeroX;
        _culledY = World.HeroY;
        _culledMap = World.MapId;
        _cull.Clear();
        foreach (var e in World.Entities.Values)
        {
            if (Culled(e) && !OnScreenOf(World.HeroX, World.HeroY, e.X, e.Y))
            {
                _cull.Add(e.Id);
            }
        }

        foreach (var id in _cull)
        {
            Drop(id);
        }

        _cull.Clear();
    }

    /// <summary>Drops an entity that walked out of the hero's square (seen from the entity).</summary>
    public void CullMover(uint id)
    {
        if (World.Entities.TryGetValue(id, out var e) && Culled(e) && !OnScreenOf(e.X, e.Y, World.HeroX, World.HeroY))
        {
            Drop(id);
        }
    }

    /// <summary>Removes an entity and forgets it as a target.</summary>
    public void Drop(uint id)
    {
        if (WorldController.Trace && World.Entities.TryGetValue(id, out var e))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST cull {e.Name} at {e.X},{e.Y} hero {World.HeroX},{World.HeroY}"));
        }

        World.Remove(id);
        c.Combat.Forget(id);
    }

    /// <summary>The hero died: the first death time is kept.</summary>
    public void MarkDead()
    {
        if (!_dead)
        {
            _diedAt = c.Now;
            _shownCountdown = -1;
        }

        _dead = true;
        c.View.HeroDead = true;
        c.Stop();
        c.Widgets.Side.CombatShown = true;
        RefreshRevivePrompt();
    }

    public void RefreshRevivePrompt()
    {
        var hero = Hero;
        var dead = hero != null && _dead;
        var blessed = hero != null && c.WallNow < hero.BlessedUntil;
        var seconds = (int)Math.Ceiling(_diedAt - c.Now + WorldController.ReviveWait);
        c.Widgets.RevivePrompt.Refresh(dead, blessed, seconds);
    }

    /// <summary>The answer to the location request: place the hero; the first after an entry greets the server.</summary>
    public void OnSetLocation(ActionPacket a)
    {
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        if (!_located)
        {
            c.SendAction(DataAction.ChangePkMode, (uint)PkMode.Peace, 0);
        }

        _located = true;
        c.SendAction(DataAction.GetSurroundings, 0, 0);
        if (_greeted)
        {
            return;
        }

        _greeted = true;
        c.SendAction(DataAction.Hotkeys, 0, 0);
        c.SendAction(DataAction.ConfirmFriends, 0, 0);
        c.SendAction(DataAction.ConfirmProficiencies, 0, 0);
        c.SendAction(DataAction.ConfirmSkills, 0, 0);
        c.SendAction(DataAction.CompleteLogin, 0, 0);
        c.Progression.Quests.Query();
        var modes = c.Widgets.AutoModes;
        modes.Answered = false;
        modes.ProbesLeft = 2;
        modes.Ask();
        c.Progression.Vip.Request(0);
    }

    /// <summary>The attribute update 1017 for the hero or an entity in view.</summary>
    public void OnUpdate(byte[] f)
    {
        var id = UpdatePacket.Read(f, _updates);
        var hero = Hero;
        if (id == World.HeroId)
        {
            foreach (var u in _updates)
            {
                if (u.Type == EnlightenWindow.PointsAttribute)
                {
                    c.Progression.Enlighten.SetPoints(u.Value);
                }
                else if (u.Type == 47)
                {
                    c.Items.RaceStore.SetPoints(u.Value);
                }
            }
        }
        else if (World.Entities.TryGetValue(id, out var e))
        {
            UpdateEntity(e);
            return;
        }

        if (id != World.HeroId || hero == null)
        {
            return;
        }

        foreach (var u in _updates)
        {
            if (u.Type <= 45)
            {
                UpdateHero(hero, u);
            }
        }

        c.Progression.Status.Show(hero);
        if (c.Progression.Status.Visible)
        {
            c.Progression.Status.Redraw();
        }

        c.Hud.ShowHero(hero);
        c.Widgets.SkillBar.Refresh(hero);
    }

    private void UpdateEntity(Entity e)
    {
        foreach (var u in _updates)
        {
            switch (u.Type)
            {
                case UpdatePacket.Life:
                    e.Life = Clamp(u.Value);
                    break;
                case UpdatePacket.MaxLife:
                    e.MaxLife = Clamp(u.Value);
                    break;
                case UpdatePacket.Lookface:
                    e.Lookface = (uint)u.Value;
                    break;
                case UpdatePacket.Hair:
                    e.Hair = (ushort)u.Value;
                    break;
                case UpdatePacket.StatusEffects:
                    var old = e.Status;
                    var now = u.Value;
                    c.FatalStrikeEnded(e.Id, old, now, 0.4f);
                    c.VortexEnded(e.Id, old, now);
                    if (e.Kind == EntityKind.Player)
                    {
                        if ((now & World.FallenFlags) != 0 && (old & World.FallenFlags) == 0)
                        {
                            e.Dead = true;
                        }
                        else if ((now & World.FallenFlags) == 0 && (old & World.FallenFlags) != 0 && e.Dead)
                        {
                            e.Dead = false;
                            e.Lives++;
                        }
                    }

                    e.Status = now;
                    if ((now & (UpdatePacket.Superman | UpdatePacket.Cyclone)) == 0)
                    {
                        e.Ko = 0;
                    }

                    break;
                default:
                    continue;
            }

            World.Version++;
        }
    }

    private void UpdateHero(HeroInfo hero, StatUpdate u)
    {
        var v = u.Value;
        switch (u.Type)
        {
            case UpdatePacket.Life:
                hero.Life = Clamp(v);
                if (WorldController.Trace)
                {
                    Log.Info("AUTOTEST rx life " + hero.Life.ToString(CultureInfo.InvariantCulture) + " dead=" + (hero.Life == 0 ? "True" : "False"));
                }

                if (hero.Life == 0)
                {
                    MarkDead();
                }
                else if (_dead)
                {
                    _dead = false;
                    c.View.HeroDead = false;
                    c.SetStatus(string.Empty);
                    RefreshRevivePrompt();
                }

                break;
            case UpdatePacket.MaxLife:
                hero.MaxLife = (int)v;
                break;
            case UpdatePacket.Mana:
                hero.Mana = Clamp(v);
                if (hero.MaxMana < hero.Mana)
                {
                    hero.MaxMana = hero.Mana;
                }

                break;
            case UpdatePacket.MaxMana:
                hero.MaxMana = (int)v;
                break;
            case UpdatePacket.Money:
                hero.Money = (uint)v;
                break;
            case UpdatePacket.Experience:
                hero.Experience = v;
                break;
            case UpdatePacket.Pk:
                hero.PkPoints = (short)v;
                break;
            case UpdatePacket.Stamina:
                hero.Stamina = (int)v;
                break;
            case UpdatePacket.AdditionalPoint:
                hero.ExtraStats = (ushort)v;
                break;
            case UpdatePacket.Lookface:
                var oldLook = hero.Lookface;
                hero.Lookface = (uint)v;
                World.HeroLookface = hero.Lookface;
                World.Version++;
                if (WorldController.Trace)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx lookface {oldLook} -> {hero.Lookface}"));
                }

                break;
            case UpdatePacket.Level:
                hero.Level = (byte)v;
                World.HeroLevel = hero.Level;
                World.Version++;
                break;
            case UpdatePacket.Spirit:
                hero.Spirit = (ushort)v;
                break;
            case UpdatePacket.Vitality:
                hero.Vitality = (ushort)v;
                break;
            case UpdatePacket.Strength:
                hero.Strength = (ushort)v;
                break;
            case UpdatePacket.Agility:
                hero.Agility = (ushort)v;
                break;
            case UpdatePacket.HeavenBlessing:
                hero.BlessedUntil = Until(v);
                break;
            case UpdatePacket.DoubleExpTime:
                hero.DoubleExpUntil = Until(v);
                break;
            case UpdatePacket.CurseTime:
                hero.CursedUntil = Until(v);
                break;
            case UpdatePacket.Reborn:
                hero.Reborn = (byte)v;
                break;
            case UpdatePacket.StatusEffects:
                HeroStatus(hero, v);
                break;
            case UpdatePacket.Hair:
                var oldHair = hero.Hair;
                hero.Hair = (ushort)v;
                World.HeroHair = hero.Hair;
                World.Version++;
                if (WorldController.Trace)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx hair {oldHair} -> {hero.Hair}"));
                }

                break;
            case UpdatePacket.Xp:
                hero.Xp = (int)v;
                _serverXpAt = c.Now;
                if (WorldController.Trace)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx xp {hero.Xp} t={c.RealNow:F2}"));
                }

                break;
            case UpdatePacket.LuckyTime:
                hero.LuckyUntil = Until(v / 1000.0);
                break;
            case UpdatePacket.Crown:
                hero.StormrealmPoints = (uint)v;
                break;
            case UpdatePacket.OnlineTraining:
                hero.Training = v != 0;
                break;
            case UpdatePacket.SharedBattlePower:
                hero.SharedBattlePower = (int)v;
                break;
            case UpdatePacket.BonusBattlePower:
                hero.BonusBattlePower = (int)v;
                break;
            case UpdatePacket.BoundCrown:
                _boundCrown = (uint)v;
                break;
        }
    }

    private void HeroStatus(HeroInfo hero, ulong now)
    {
        var old = hero.Status;
        if ((old & UpdatePacket.XpStart) != 0 && (now & UpdatePacket.XpStart) == 0)
        {
            hero.Xp = 0;
        }

        if (WorldController.Trace && ((old ^ now) & UpdatePacket.XpStart) != 0)
        {
            var on = (now & UpdatePacket.XpStart) != 0 ? "on" : "off";
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx xpstart {on} shownXp={hero.Xp} t={c.RealNow:F2}"));
        }

        c.FatalStrikeEnded(World.HeroId, old, now, 1);
        c.VortexEnded(World.HeroId, old, now);
        hero.Status = now;
        if ((now & (UpdatePacket.Superman | UpdatePacket.Cyclone)) == 0)
        {
            c.Hud.ShowKo(0);
            c.Combat.EndStreak();
        }

        if (World.HeroStatus != now)
        {
            World.HeroStatus = now;
            World.Version++;
        }
    }

    /// <summary>A wall-clock time the given seconds from now; a time past the calendar's end stays at its end.</summary>
    private DateTime Until(double seconds)
    {
        var now = c.WallNow;
        return seconds >= (DateTime.MaxValue - now).TotalSeconds ? DateTime.MaxValue : now.AddSeconds(seconds);
    }

    private static int Clamp(ulong v) => (int)Math.Min(v, int.MaxValue);

    /// <summary>Floats "LEVEL UP!" and plays the level-up cues.</summary>
    public void OnLeveled(uint uid)
    {
        c.View.Float(uid, "LEVEL UP!", new Vector4(1, 0.85f, 0.3f, 1), 0);
        var hero = uid == World.HeroId;
        GameAudio.Current?.Play("levelup", hero ? 1 : 0.4f);
        if (hero)
        {
            c.View.PlayEffect("LevelUp", uid, 0, 1, false, 0);
        }
    }
}
