using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The clan window: the summary and own place, the members, the allied and enemy clans, the
/// players near the hero, and every clan request (donate, bulletin, hand over, kick, leave,
/// invite, ask to join, enemies, allies, answers to invitations and requests). One frame type
/// (1312) goes both ways; only received frames change the state the window keeps, questions go
/// through <see cref="Ask"/> (else the window's own request prompt). Main thread only.
/// </summary>
public sealed partial class ClanWindow
{
    public const int RowCount = 8;

    /// <summary>How near (cells, both axes) a player stands to be listed under NEARBY.</summary>
    public const int Reach = 18;

    public const int TabInfo = 0;
    public const int TabMembers = 1;
    public const int TabAllies = 2;
    public const int TabEnemies = 3;
    public const int TabNearby = 4;

    /// <summary>Most enemy clans.</summary>
    public const int MaxEnemies = 5;

    /// <summary>Unscaled seconds between two NEARBY redraws at most.</summary>
    public const float NearbyInterval = 0.5f;

    public static readonly IReadOnlyList<string> TabNames = ["INFO", "MEMBERS", "ALLIES", "ENEMIES", "NEARBY"];

    /// <summary>The INFO page of a hero without a clan.</summary>
    public const string NoClanText = "<color=#f2c568>You haven't joined a Clan.</color>\n\n<b>Found a Clan</b> at the <color=#f2c568>Clan Manager</color> in Dazu Duvo (406,390): you need level 50 and 500,000 silver, of which 250,000 becomes the Clan Fund. Clan names have 2-15 letters or digits.\n\n<b>Join a Clan</b>: open NEARBY and ASK TO JOIN a Clan Leader on your screen, or accept a Clan Leader's invitation.\n\n<color=#a6a8ae>A Clan holds 6 members at level 1 and up to 15 at level 5. Members talk in the Clan chat channel, keep allied and enemy Clans, and fight for a city in the Clan War.</color>";

    private readonly Node _hud;
    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _status;
    private readonly World _world;
    private readonly List<ClanPacket.Member> _members = [];
    private readonly List<ClanPacket.Relation> _allies = [];
    private readonly List<ClanPacket.Relation> _enemies = [];
    private readonly Dictionary<uint, string> _clanNames = [];
    private readonly Dictionary<uint, (uint Clan, int Rank)> _playerClans = [];
    private bool _namesWarned;
    private bool _playersWarned;
    private bool _relationsWarned;
    private ClanPacket.Summary _info = new();
    private string _notice = string.Empty;
    private int _tab;
    private int _page;
    private int _shownWorld = -1;
    private float _nextNearby;
    private RequestPrompt? _ownPrompt;

    /// <summary>Builds the hidden window under <paramref name="hud"/>.</summary>
    /// <param name="hud">Parent of the panel "Clan" and, when needed, of the window's own prompt.</param>
    /// <param name="hero">The hero record, null before entering the world.</param>
    /// <param name="send">Sends a frame: its type and a writer of its body.</param>
    /// <param name="status">Shows a line in the status line.</param>
    /// <param name="world">The world, for the players near the hero.</param>
    public ClanWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status, World world)
    {
        _hud = hud ?? throw new ArgumentNullException(nameof(hud));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _status = status ?? throw new ArgumentNullException(nameof(status));
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Build(hud);
    }

    /// <summary>Asks a question (text, accept, decline); the controller sets it to its shared prompt.</summary>
    public Action<string, Action, Action?>? Ask { get; set; }

    /// <summary>The clan id; 0 for no clan.</summary>
    public uint ClanId => _info.Id;

    /// <summary>The current clan summary.</summary>
    public ClanPacket.Summary Info => _info;

    public IReadOnlyList<ClanPacket.Member> Members => _members;

    public IReadOnlyList<ClanPacket.Relation> Allies => _allies;

    public IReadOnlyList<ClanPacket.Relation> Enemies => _enemies;

    /// <summary>The clan bulletin.</summary>
    public string Notice => _notice;

    public int Tab => _tab;

    public int Page => _page;

    /// <summary>The panel "Clan".</summary>
    public RectNode Root => _root;

    /// <summary>The input box.</summary>
    public InputField Input => _input;

    /// <summary>The window's own prompt, built the first time it asks without <see cref="Ask"/>.</summary>
    public RequestPrompt? OwnPrompt => _ownPrompt;

    public bool InClan => _info.Id != 0;

    public bool IsLeader => InClan && _info.MyRank == ClanPacket.RankLeader;

    /// <summary>The member cap of the clan's level (held to 1..5).</summary>
    public int Cap => ClanPacket.MaxMembers[Math.Clamp(_info.Level, 1, 5)];

    /// <summary>
    /// Whether the window shows. Showing brings it to the front, asks for the summary (and the
    /// members when in a clan) once the hero is in the world, and redraws.
    /// </summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (!value)
            {
                return;
            }

            _root.SetAsLastSibling();

            // Before the hero enters the world there is nobody to ask about.
            if (_hero() != null)
            {
                Send(ClanPacket.Info, 0, 0);
                if (InClan)
                {
                    Send(ClanPacket.Members, 0, 0);
                }
            }

            Redraw();
        }
    }

    /// <summary>Hides the window and forgets the clan, its members, relations and notice (the log-out road).</summary>
    public void Forget()
    {
        UiKit.ShowPanel(_root, false);
        _info = new();
        _members.Clear();
        _allies.Clear();
        _enemies.Clear();
        _notice = string.Empty;
        _tab = 0;
        _page = 0;
        _shownWorld = -1;
    }

    /// <summary>"<" becomes "‹", so a name or bulletin never opens a tag.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", "‹", StringComparison.Ordinal);

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Per frame: ticks the own prompt and follows the world on NEARBY at most twice a second.</summary>
    public void Tick()
    {
        _ownPrompt?.Tick();
        if (!Visible || _tab != TabNearby || _world.Version == _shownWorld)
        {
            return;
        }

        var now = _root.Stage.Clock.UnscaledTime;
        if (now < _nextNearby)
        {
            return;
        }

        _nextNearby = now + NearbyInterval;
        Redraw();
    }

    /// <summary>The recorded name of a clan, or null.</summary>
    public string? NameOf(uint clanId) => clanId != 0 && _clanNames.TryGetValue(clanId, out var name) ? name : null;

    /// <summary>The recorded (clan, rank) of a player, (0, 0) when none.</summary>
    public (uint Clan, int Rank) ClanOfPlayer(uint playerId) => _playerClans.GetValueOrDefault(playerId);

    /// <summary>The name of a player in view, or null.</summary>
    public string? PlayerName(uint playerId) => _world.Entities.TryGetValue(playerId, out var e) ? e.Name : null;

    /// <summary>Shows a tab; outside a clan only INFO and NEARBY. MEMBERS asks for the members.</summary>
    public void ShowTab(int tab)
    {
        if (tab is < TabInfo or > TabNearby || (!InClan && tab is TabMembers or TabAllies or TabEnemies))
        {
            return;
        }

        _tab = tab;
        _page = 0;
        if (tab == TabMembers)
        {
            Send(ClanPacket.Members, 0, 0);
        }

        Redraw();
    }

    /// <summary>Steps the page and redraws (the redraw clamps it).</summary>
    public void Turn(int by)
    {
        _page += by;
        Redraw();
    }

    /// <summary>A plain clan request.</summary>
    public void Send(uint subtype, uint uid, uint param) => _send(ClanPacket.Type, w => ClanPacket.Write(w, subtype, uid, param));

    /// <summary>A text clan request with uid 0.</summary>
    public void SendText(uint subtype, string text) => _send(ClanPacket.Type, w => ClanPacket.WriteString(w, subtype, text, 0));

    /// <summary>Asks through <see cref="Ask"/>, else through the window's own prompt (built once).</summary>
    public void Prompt(string text, Action accept, Action? decline)
    {
        if (Ask is { } ask)
        {
            ask(text, accept, decline);
            return;
        }

        _ownPrompt ??= new RequestPrompt(_hud);
        _ownPrompt.Ask(text, accept, decline);
    }

    /// <summary>A question whose decline does nothing.</summary>
    public void Confirm(string text, Action accept) => Prompt(text, accept, null);

    /// <summary>Asks to join the clan of the entity.</summary>
    public void Apply(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        Send(ClanPacket.Apply, entity.Id, 0);
    }

    /// <summary>Invites the entity while the clan has room.</summary>
    public void Invite(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (_members.Count < Cap)
        {
            Send(ClanPacket.Invite, entity.Id, 0);
        }
        else
        {
            _status("Your Clan is full and can't add more members.");
        }
    }

    /// <summary>One received clan frame, header included.</summary>
    public void OnPacket(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < 12)
        {
            return;
        }

        var uid = ClanPacket.Uid(frame);
        switch (ClanPacket.Subtype(frame))
        {
            case ClanPacket.Info:
                OnInfo(frame);
                break;
            case ClanPacket.PlayerClan:
                if (ClanPacket.ParsePlayerClan(frame, out var player, out var clan, out var rank))
                {
                    if (clan != 0)
                    {
                        if (_playerClans.ContainsKey(player) || !ServerLimits.Full(_playerClans.Count, ref _playersWarned, "Clan of players"))
                        {
                            _playerClans[player] = (clan, rank);
                        }
                    }
                    else
                    {
                        _playerClans.Remove(player);
                    }

                    RedrawShown();
                }

                break;
            case ClanPacket.ClanName:
                if (uid != 0 && ClanPacket.Texts(frame) is [var name, ..])
                {
                    NameClan(uid, name);
                }

                break;
            case ClanPacket.Members:
                _members.Clear();
                _members.AddRange(ClanPacket.ParseMembers(frame));
                RedrawShown();
                break;
            case ClanPacket.Invite:
            {
                var texts = ClanPacket.Texts(frame);
                var clanName = texts.Count > 0 ? texts[0] : "a Clan";
                var inviter = texts.Count > 1 ? texts[1] : "A Clan Leader";
                Prompt(inviter + " invites you to join the Clan " + clanName + ".", () => Send(ClanPacket.AnswerInvite, uid, 1), () => Send(ClanPacket.AnswerInvite, uid, 0));
                break;
            }

            case ClanPacket.Apply:
                Prompt((PlayerName(uid) ?? "A player") + " wants to join your Clan.", () => Send(ClanPacket.AnswerApply, uid, 1), () => Send(ClanPacket.AnswerApply, uid, 0));
                break;
            case ClanPacket.EnemyList:
                Replace(_enemies, frame);
                break;
            case ClanPacket.AllyList:
                Replace(_allies, frame);
                break;
            case ClanPacket.EnemyAdded:
                Added(_enemies, frame, false);
                break;
            case ClanPacket.AllyAdded:
                Added(_allies, frame, true);
                break;
            case ClanPacket.EnemyRemoved:
                Removed(_enemies, frame);
                break;
            case ClanPacket.AllyRemoved:
                Removed(_allies, frame);
                break;
            case ClanPacket.AskAlly:
            {
                var texts = ClanPacket.Texts(frame);
                var leader = texts.Count > 0 ? texts[0] : "A Clan Leader";
                var clanName = texts.Count > 1 ? texts[1] : "their Clan";
                if (uid != 0 && texts.Count > 1)
                {
                    NameClan(uid, clanName);
                }

                Prompt(leader + " of the Clan " + clanName + " asks your Clan to become allies.", () => Send(ClanPacket.AnswerAlly, 1, 0), () => Send(ClanPacket.AnswerAlly, 0, 0));
                break;
            }

            case ClanPacket.Notice:
                _notice = ClanPacket.Texts(frame) is [var notice, ..] ? notice : string.Empty;
                RedrawShown();
                break;
        }
    }

    /// <summary>Donates the typed silver (commas dropped) after a confirmation.</summary>
    public void Donate()
    {
        var typed = _input.Value.Trim().Replace(",", string.Empty, StringComparison.Ordinal);
        if (!uint.TryParse(typed, NumberStyles.Integer, CultureInfo.CurrentCulture, out var amount) || amount == 0)
        {
            _status("Type the silver to donate in the box.");
            return;
        }

        var words = amount.ToString("N0", CultureInfo.CurrentCulture);
        if (_hero() is { } hero && hero.Money < amount)
        {
            _status("You don't have " + words + " silver.");
            return;
        }

        Confirm("Donate " + words + " silver to the Clan Fund?", () =>
        {
            Send(ClanPacket.Donate, amount, 0);
            _input.Value = string.Empty;
        });
    }

    /// <summary>Posts the typed bulletin (cut to 250 characters); an empty one clears it.</summary>
    public void SetBulletin()
    {
        var text = _input.Value.Trim();
        if (text.Length > 250)
        {
            text = text[..250];
        }

        SendText(ClanPacket.SetNotice, text);
        _input.Value = string.Empty;
        _status(text.Length == 0 ? "The Clan bulletin was cleared." : "The Clan bulletin was posted.");
    }

    /// <summary>Asks to leave the clan; the leader and the leader's spouse cannot.</summary>
    public void Leave()
    {
        if (_info.MyRank == ClanPacket.RankLeader)
        {
            _status("You are the Clan Leader and can't leave the Clan! Hand over the leadership first, or disband it at the Clan Manager.");
            return;
        }

        if (_info.MyRank == ClanPacket.RankSpouse)
        {
            _status("Your spouse is the Clan Leader. You can't leave the Clan!");
            return;
        }

        Confirm("Leave the Clan " + _info.Name + "?", () => Send(ClanPacket.Quit, 0, 0));
    }

    /// <summary>Adds the typed enemy clan, at most five.</summary>
    public void AddEnemy()
    {
        var name = _input.Value.Trim();
        if (name.Length == 0)
        {
            _status("Type the enemy Clan's name in the box.");
            return;
        }

        if (_enemies.Count >= MaxEnemies)
        {
            _status("You can add a maximum of 5 Enemy Clans.");
            return;
        }

        SendText(ClanPacket.AddEnemy, name);
        _input.Value = string.Empty;
    }

    /// <summary>The players of kind Player other than the hero within <see cref="Reach"/> cells on both axes, by name.</summary>
    public List<Entity> Nearby()
    {
        var (hx, hy) = (_world.HeroX, _world.HeroY);
        return _world.Entities.Values
            .Where(e => e.Kind == EntityKind.Player && e.Id != _world.HeroId && Math.Max(Math.Abs(e.X - hx), Math.Abs(e.Y - hy)) <= Reach)
            .OrderBy(e => e.Name ?? string.Empty, StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    private void OnInfo(byte[] frame)
    {
        var old = _info.Id;
        _info = ClanPacket.ParseInfo(frame);
        if (_info.Id == 0)
        {
            _members.Clear();
            _allies.Clear();
            _enemies.Clear();
            _notice = string.Empty;
            if (_tab != TabNearby)
            {
                _tab = TabInfo;
            }
        }
        else
        {
            NameClan(_info.Id, _info.Name);
            if (_hero() is { } hero)
            {
                _playerClans[hero.Id] = (_info.Id, _info.MyRank);
            }

            if (Visible && (_info.Id != old || _members.Count != _info.MemberCount || _tab == TabMembers))
            {
                Send(ClanPacket.Members, 0, 0);
            }
        }

        RedrawShown();
    }

    /// <summary>Remembers a clan's name; a table full of them takes no new clan.</summary>
    private void NameClan(uint id, string name)
    {
        if (_clanNames.ContainsKey(id) || !ServerLimits.Full(_clanNames.Count, ref _namesWarned, "Clan names"))
        {
            _clanNames[id] = name;
        }
    }

    /// <summary>Sizes of the clan tables: names, players' clans, allies, enemies (tests and diagnostics).</summary>
    internal (int Names, int Players, int Allies, int Enemies) Counts => (_clanNames.Count, _playerClans.Count, _allies.Count, _enemies.Count);

    private void Replace(List<ClanPacket.Relation> list, byte[] frame)
    {
        list.Clear();
        foreach (var r in ClanPacket.ParseRelations(frame))
        {
            list.Add(r);
            NameClan(r.Id, r.Name);
        }

        RedrawShown();
    }

    private void Added(List<ClanPacket.Relation> list, byte[] frame, bool ally)
    {
        var id = ClanPacket.Uid(frame);
        var texts = ClanPacket.Texts(frame);
        var name = texts.Count > 0 ? texts[0] : string.Empty;
        var leader = texts.Count > 1 ? texts[1] : string.Empty;
        list.RemoveAll(r => r.Id == id || string.Equals(r.Name, name, StringComparison.Ordinal));
        if (list.Count >= ServerLimits.MaxRows)
        {
            // The list lives on between frames: the oldest relation makes room.
            ServerLimits.Rolling(ref _relationsWarned, ally ? "Clan allies" : "Clan enemies");
            list.RemoveAt(0);
        }

        list.Add(new ClanPacket.Relation(id, name, leader));
        if (id != 0)
        {
            NameClan(id, name);
        }

        if (ally)
        {
            _enemies.RemoveAll(r => r.Id == id);
        }

        RedrawShown();
    }

    private void Removed(List<ClanPacket.Relation> list, byte[] frame)
    {
        var id = ClanPacket.Uid(frame);
        var texts = ClanPacket.Texts(frame);
        var name = texts.Count > 0 ? texts[0] : null;
        list.RemoveAll(r => (id != 0 && r.Id == id) || (name != null && string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase)));
        RedrawShown();
    }

    private void RedrawShown()
    {
        if (Visible)
        {
            Redraw();
        }
    }
}
