using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The social windows (social screen, player menu, broadcasts, team, team plates, guild, guild
/// board, whispers, the request prompt, clan, flowers, the chat bar and the emotion panel), the
/// requests they send, and their packet types. Built in phases (<see cref="WindowOrder"/>).
/// </summary>
internal sealed class SocialWindows
{
    private readonly WorldContext _x;
    private readonly WorldController _c;

    public SocialWindows(WorldContext context, WorldController controller)
    {
        _x = context;
        _c = controller;
    }

    public SocialScreen Screen { get; private set; } = null!;

    public PlayerMenu PlayerMenu { get; private set; } = null!;

    public BroadcastWindow Broadcast { get; private set; } = null!;

    public TeamWindow Team { get; private set; } = null!;

    public TeamHud TeamPlates { get; private set; } = null!;

    public GuildWindow Guild { get; private set; } = null!;

    public GuildBoardWindow GuildBoard { get; private set; } = null!;

    public WhisperWindow Whisper { get; private set; } = null!;

    public RequestPrompt Prompt { get; private set; } = null!;

    public ClanWindow Clan { get; private set; } = null!;

    public FlowerWindow Flowers { get; private set; } = null!;

    public ChatBar ChatBar { get; private set; } = null!;

    /// <summary>The chat bar's input line.</summary>
    public InputField Chat { get; private set; } = null!;

    public TalkActPanel TalkActs { get; private set; } = null!;

    private World World => _x.World;

    private HeroInfo? Hero => _x.Hero();

    /// <summary>The social screen, player menu, broadcasts, team, guild and whispers.</summary>
    internal void BuildPeople(RectNode root)
    {
        Screen = new SocialScreen(root, social: World.Social, heroId: () => _c.HeroId, act: _c.SocialAction, world: World);
        PlayerMenu = new PlayerMenu(root, _c.SocialAction) { Social = World.Social };
        Broadcast = new BroadcastWindow(root, send: _x.Send, level: BroadcastLevel, crowns: () => Hero?.StormrealmPoints ?? 0, heroId: () => _c.HeroId, say: _x.Say);
        Team = new TeamWindow(root, social: World.Social, heroId: () => _c.HeroId, team: TeamRequest, autoInvite: AutoInviteRequest, say: _x.Say);
        TeamPlates = new TeamHud(root, social: World.Social, world: World, heroId: () => _c.HeroId, tapped: TeamMemberTapped);
        Guild = new GuildWindow(root, request: GuildRequest, requestText: GuildTextRequest, confirm: _x.Ask);
        GuildBoard = new GuildBoardWindow(root, hero: _x.Hero, guild: GuildOfHero, send: _x.Send, confirm: _x.Ask, inventory: World.Inventory);
        Guild.OpenBoard = tab => GuildBoard.Open(tab);
        Whisper = new WhisperWindow(root, find: _c.PlayerNamed, guild: World.GuildName, ownLook: () => Hero?.Lookface ?? 0, send: _c.Whisper, act: _c.SocialAction, power: _c.ObservedPower);
        Screen.Whisper = name => Whisper.Open(name);
    }

    /// <summary>The request prompt and the clan window.</summary>
    internal void BuildClan(RectNode root)
    {
        Prompt = new RequestPrompt(root);
        Clan = new ClanWindow(root, hero: _x.Hero, send: _x.Send, status: _x.Say, world: World);
        Clan.Ask = (q, yes, no) => _c.Ask(q, yes, no, false);
    }

    /// <summary>The flower window, and the player menu's offers that read it and the enlightenment window.</summary>
    internal void BuildFlowers(RectNode root)
    {
        Flowers = new FlowerWindow(root, send: _x.Send, hero: _x.Hero, inventory: World.Inventory, entity: id => World.Entities.GetValueOrDefault(id), say: _x.Say);
        PlayerMenu.Allows = MenuAllows;
    }

    /// <summary>The chat bar in the HUD's chat row and the emotion and action panel.</summary>
    internal void BuildChat(RectNode root)
    {
        var hud = _x.Hud;
        ChatBar = new ChatBar(hud.ChatRow, send: () => _c.SendChat(ChatBar.Line.Value), nextChannel: () => ChatBar.ToggleChannels(), nextSize: () => ChatBar.ShowSize(hud.NextLogSize()), actions: () => TalkActs.Toggle(), clear: hud.ClearChat, log: hud.ToggleLog, recentNames: hud.RecentNames);
        ChatBar.Channels([.. WorldController.Channels.Select(c => c.Key)], _c.Chat.PickChannel);
        ChatBar.OpenBroadcasts = () => Broadcast.Visible = true;
        ChatBar.LookOf = name => _c.PlayerNamed(name)?.Lookface ?? 0;
        ChatBar.WhisperTo = WhisperTo;
        TalkActs = new TalkActPanel(root, chatRow: hud.ChatRow, line: ChatBar.Line, act: _c.Emote, say: _x.Say);
        ChatBar.ShowSize(hud.LogSizeStep);
        Chat = ChatBar.Line;
        _c.ShowChannel();
        hud.ReplyTo = name => Whisper.Open(name);
        hud.Replyable = Replyable;
    }

    /// <summary>The whispers and the chat bar's upkeep, then the chat bar fitted under the HUD.</summary>
    internal void TickChat()
    {
        Whisper.Tick();
        ChatBar.FollowOverlay();
        ChatBar.TickWhisper();
        _x.Hud.FitChatBar(true);
    }

    internal void TickPeople()
    {
        Screen.Tick();
        Team.Tick();
        TeamPlates.Tick();
    }

    internal void TickPrompts()
    {
        Prompt.Tick();
        Clan.Tick();
    }

    /// <summary>The social windows' packet types, for the app's lifetime.</summary>
    internal void Register(PacketTable t, RegistrationScope scope)
    {
        void Take(ushort type, Action<GamePacket> handle) => scope.Hold(t.Add(type, p =>
        {
            handle(p);
            return true;
        }));

        Take(Msg.Flower, p => Flowers.OnPacket(p.Type, p.Data));
        Take(Msg.Rank, p => Flowers.OnPacket(p.Type, p.Data));
        Take(Msg.Clan, p => Clan.OnPacket(p.Data));
        Take(Msg.Broadcast, p => Broadcast.OnReply(p.Data));
        Take(Msg.BroadcastList, p => Broadcast.OnList(p.Data));
        foreach (var type in GuildBoardTypes)
        {
            Take(type, p => GuildBoard.OnPacket(p.Type, p.Data));
        }
    }

    private static readonly ushort[] GuildBoardTypes =
        [Msg.GuildContribution, Msg.GuildMemberList, Msg.GuildArsenalInfo, Msg.GuildArsenalItems, Msg.GuildRecruitPost, Msg.GuildRecruitBoard];

    /// <summary>The guild menu entry: the guild window with its artwork (asking for the attributes), else the plain guild panel.</summary>
    internal void OpenGuild()
    {
        if (!GuildWindow.HasArt)
        {
            _c.OpenGuildPanel();
            return;
        }

        var info = _c.Widgets.Info;
        if (info.Visible && info.Title.StartsWith("Guild", StringComparison.Ordinal))
        {
            info.Visible = false;
            info.CaptureUntil = 0;
        }

        Guild.Toggle();
        if (Guild.Visible)
        {
            _x.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));
            _c.ShowGuild();
        }
    }

    /// <summary>Whether the world's questions are accepted without the player; from the run's setting.</summary>
    internal bool AutoAccept { get; set; } = RequestPrompt.AutoAccept;

    /// <summary>Asks a question through the one request prompt. A never-automatic question is
    /// always shown to the player, whatever <see cref="AutoAccept"/> says.</summary>
    internal void Ask(string question, Action accept, Action? decline, bool neverAutomatic) =>
        Prompt.Ask(question, accept, decline, AutoAccept && !neverAutomatic);

    /// <summary>A team portrait tapped: that member becomes the friendly target.</summary>
    internal void TeamMemberTapped(uint id)
    {
        _c.Combat.TargetFriend(id);
        _x.Say("Target: " + _c.NameOf(id));
    }

    /// <summary>The guild board's view of the hero's guild: id, name, rank (leader, deputy, member) and the two counts; zeros without attributes.</summary>
    private (uint GuildId, string? Name, int Rank, uint Members, uint Fund) GuildOfHero()
    {
        var social = _c.Social;
        var g = social.Guild;
        var rank = g == null ? 0 : g.Rank >= 100 ? GuildBoardWindow.Leader : g.Rank >= 90 ? GuildBoardWindow.Deputy : GuildBoardWindow.Member;
        return (social.GuildId, social.GuildName ?? string.Empty, rank, g?.Members ?? 0, g?.Fund ?? 0);
    }

    /// <summary>The broadcast window's hero level: 0 without a hero.</summary>
    internal int BroadcastLevel() => Hero?.Level ?? 0;

    /// <summary>Whether the player menu offers a verb on an entity in view.</summary>
    internal bool MenuAllows(string what, uint id)
    {
        if (!World.Entities.TryGetValue(id, out var e))
        {
            return false;
        }

        return what switch
        {
            "sendflowers" => FlowerWindow.CanSend(Hero, e),
            "enlightenplayer" => _c.Progression.Enlighten.CanEnlighten(e),
            _ => true,
        };
    }

    /// <summary>
    /// The chat bar's whisper hand-off: the whisper channel, the name in the name box, an "@name"
    /// shortcut taken off the typed line, and the keyboard on the line.
    /// </summary>
    internal void WhisperTo(string name)
    {
        var channels = WorldController.Channels;
        for (var i = 0; i < channels.Count; i++)
        {
            if (channels[i].Type == ChatType.Whisper)
            {
                _c.Chat.PickChannel(i);
                break;
            }
        }

        ChatBar.Name.Value = name;
        var line = Chat.Value;
        if (line.StartsWith('@'))
        {
            var blank = line.IndexOf(' ', StringComparison.Ordinal);
            Chat.Value = blank < 0 ? string.Empty : line[(blank + 1)..].TrimStart();
        }

        Chat.ActivateInputField();
        _x.Say("Whispering " + name + ".");
    }

    /// <summary>Whether a tapped speaker in the chat log may be answered: never the hero itself.</summary>
    internal bool Replyable(string name) => Hero is not { } h || !string.Equals(name, h.Name, StringComparison.OrdinalIgnoreCase);

    // The requests: each looks up the current client when it is called; without one nothing is sent.

    /// <summary>The team window's team action.</summary>
    internal void TeamRequest(byte action, uint uid) => _x.Send(Msg.Team, w => TeamPacket.Write(w, action, uid));

    /// <summary>The team window's automatic-invitation switch.</summary>
    internal void AutoInviteRequest(bool on) => _x.Send(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, on));

    /// <summary>The guild window's request.</summary>
    internal void GuildRequest(uint action, uint data) => _x.Send(Msg.Guild, w => GuildPacket.Write(w, action, data));

    /// <summary>The guild window's request with a text.</summary>
    internal void GuildTextRequest(uint action, string text) => _x.Send(Msg.Guild, w => GuildPacket.WriteText(w, action, 0, text));
}
