using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The small team panel at the top of the HUD: five member portraits, buttons to create, invite,
/// join, leave, dismiss and kick, the captain's options (forbid new members, share money, share
/// items), an auto-invite or auto-join check box and a help text, all drawn from the UI pack's
/// "team/" art. It reads the team part of <see cref="Social"/> and redraws when its version moves;
/// requests go out only through the team and auto-invite delegates, and the server's echo (which
/// the controller applies to <see cref="Social"/>) is what changes the flags. Main thread only.
/// </summary>
public sealed partial class TeamWindow
{
    /// <summary>Canvas units per art pixel.</summary>
    public const float S = 1.6f;

    /// <summary>No pick pending.</summary>
    public const int PickNone = 0;

    /// <summary>The next tapped player is invited.</summary>
    public const int PickInvite = 1;

    /// <summary>The next tapped captain is asked to take the hero in.</summary>
    public const int PickJoin = 2;

    /// <summary>The team action that creates a team.</summary>
    public const byte TeamPacketCreate = 0;

    /// <summary>Refusal shown when kick has no other member to act on.</summary>
    public const string PickToKick = "Pick a member's portrait to kick first.";

    /// <summary>Colour of the picked portrait's slot.</summary>
    public static readonly Vector4 PickedColor = new(1, 0.85f, 0.3f, 0.9f);

    private readonly Social _social;
    private readonly Func<uint> _heroId;
    private readonly Action<byte, uint> _team;
    private readonly Action<bool> _autoInvite;
    private readonly Action<string> _say;
    private int _shown = -1;
    private uint _selected;

    /// <summary>Builds the hidden window under <paramref name="hud"/>.</summary>
    /// <param name="hud">Parent of the root "Team".</param>
    /// <param name="social">The team state read on every redraw.</param>
    /// <param name="heroId">The hero's id.</param>
    /// <param name="team">Sends a team request (action, id).</param>
    /// <param name="autoInvite">Sends the auto-invite switch.</param>
    /// <param name="say">Shows a line in the status line.</param>
    public TeamWindow(Node hud, Social social, Func<uint> heroId, Action<byte, uint> team, Action<bool> autoInvite, Action<string> say)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _social = social ?? throw new ArgumentNullException(nameof(social));
        _heroId = heroId ?? throw new ArgumentNullException(nameof(heroId));
        _team = team ?? throw new ArgumentNullException(nameof(team));
        _autoInvite = autoInvite ?? throw new ArgumentNullException(nameof(autoInvite));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        Build(hud);
    }

    /// <summary>The window "Team".</summary>
    public RectNode Root => _root;

    /// <summary>What a tap on a player picks (<see cref="PickNone"/>, <see cref="PickInvite"/>, <see cref="PickJoin"/>); the controller reads and resets it on the next entity tap.</summary>
    public int Picking { get; set; }

    /// <summary>The hero captains a team.</summary>
    public bool Captain => _social.InTeam && _social.Leader;

    /// <summary>Id of the member whose portrait is picked, 0 for none.</summary>
    public uint Selected => _selected;

    /// <summary>
    /// Whether the window shows. Hiding it ends a pending pick; showing it loads the art when it
    /// can, brings it to the front and redraws at once.
    /// </summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                UiKit.ShowPanel(_root, false);
                Picking = PickNone;
                return;
            }

            LoadArt();
            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            _shown = -1;
            Tick();
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>The portrait number of a look.</summary>
    public static uint FaceOf(uint lookface) => lookface / 10000 % 1000;

    /// <summary>Per frame: redraws when the team changed; until the UI pack loads it tries again every frame.</summary>
    public void Tick()
    {
        if (!Visible || _social.Version == _shown)
        {
            return;
        }

        _shown = _social.Version;
        LoadArt();
        if (!_artDone)
        {
            _shown = -1;
            return;
        }

        var team = _social.Team;
        if (_selected != 0 && !team.Exists(m => m.Id == _selected))
        {
            _selected = 0;
        }

        for (var i = 0; i < Slots; i++)
        {
            var member = i < team.Count ? team[i] : null;
            ShowFace(_faces[i], member == null ? 0 : FaceOf(member.Mesh));
            _picked[i].Color = member != null && member.Id == _selected && _selected != 0 ? PickedColor : Vector4.Zero;
        }

        var captain = Captain;
        var inTeam = _social.InTeam;
        Set(_btn1, inTeam ? "groupbtninvite" : "groupbtncreate");
        _btn1.Node.SetActive(!inTeam || captain);
        Set(_btn2, !inTeam ? "groupbtnjoin" : captain ? "groupbtnunlay" : "groupbtnout");
        _setup.Node.SetActive(captain);
        Set(_kick, captain ? "groupbtnkickout" : "groupbtnkickoutfalse");
        if (!captain)
        {
            _options.SetActive(false);
        }

        Set(_box, (captain ? _social.AutoInvite : _social.AutoJoin) ? "tick" : "box");
        Set(_words, captain ? "autoinvite" : "autojoin");
        Set(_forbid, _social.JoinForbidden ? "groupchkstop2" : "groupchkstop1");
        Set(_money, _social.MoneyShared ? "groupchkmoney2" : "groupchkmoney1");
        Set(_item, _social.ItemsShared ? "groupchkitem2" : "groupchkitem1");
    }

    /// <summary>Presses button 1 (create or invite), 2 (join, leave or dismiss), 3 (options), 4 (kick) or 5 (help), as a tap would.</summary>
    public void Press(int button)
    {
        var captain = Captain;
        var inTeam = _social.InTeam;
        switch (button)
        {
            case 1 when !inTeam:
                _team(TeamPacketCreate, _heroId());
                break;
            case 1 when captain:
                Picking = PickInvite;
                _say("Tap a player to invite to your team.");
                break;
            case 2 when !inTeam:
                Picking = PickJoin;
                _say("Tap a team captain to ask to join.");
                break;
            case 2:
                _team(captain ? (byte)6 : (byte)2, _heroId());
                break;
            case 3 when captain:
                _options.SetActive(!_options.ActiveSelf);
                break;
            case 4 when captain:
                Kick();
                break;
            case 5:
                _help.SetActive(!_help.ActiveSelf);
                break;
        }
    }

    /// <summary>The captain's option 0 (forbid new members), 1 (share money) or 2 (share items), as a tap would: asks for the opposite of the current flag.</summary>
    public void Option(int which)
    {
        if (!Captain)
        {
            return;
        }

        var action = which switch
        {
            0 => _social.JoinForbidden ? 9 : 8,
            1 => _social.MoneyShared ? 10 : 11,
            2 => _social.ItemsShared ? 12 : 13,
            _ => -1,
        };
        if (action >= 0)
        {
            _team((byte)action, _heroId());
        }
    }

    /// <summary>The check box: the captain asks the server to switch auto-invite; anyone else flips auto-join here.</summary>
    public void ToggleAuto()
    {
        if (Captain)
        {
            _autoInvite(!_social.AutoInvite);
            return;
        }

        _social.AutoJoin = !_social.AutoJoin;
        _social.Version++;
    }

    /// <summary>A tap on portrait slot <paramref name="slot"/>: picks that member, or nobody for an empty slot.</summary>
    public void Select(int slot)
    {
        var team = _social.Team;
        _selected = slot >= 0 && slot < team.Count && slot < Slots ? team[slot].Id : 0;
        _shown = -1;
    }

    /// <summary>Auto-test hook: <see cref="Select"/>.</summary>
    public void AutoTestSelect(int slot) => Select(slot);

    /// <summary>Auto-test hook: <see cref="ToggleAuto"/>.</summary>
    public void AutoTestAuto() => ToggleAuto();

    private void Kick()
    {
        if (_selected == 0 || _selected == _heroId())
        {
            _say(PickToKick);
            return;
        }

        _team(7, _selected);
        _selected = 0;
        _shown = -1;
    }

    private void Close() => Visible = false;

    private static void ShowFace(Image image, uint face)
    {
        var texture = face == 0 ? null : UiPack.Current?.Ui("face/" + face.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (texture == null)
        {
            image.Sprite = null;
        }
        else if (image.Sprite?.Texture != texture)
        {
            image.Sprite = Sprite.Whole(texture);
        }

        image.Enabled = texture != null;
    }
}
