using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

public sealed partial class RealmWorld
{
    public const string AnswerOk = "ANSWER_OK";
    public const string NewRole = "NEW_ROLE";
    public const string SystemName = "SYSTEM";
    public const string AllUsers = "ALLUSERS";

    public const string NameRefused = "That name is not allowed.";
    public const string NameTaken = "That name is taken.";
    public const string LookRefused = "Unknown body or profession.";
    public const string HeroExists = "This account already has a hero.";

    /// <summary>
    /// A client entered: "ANSWER_OK" on the entrance channel and the hero information, or
    /// "NEW_ROLE" when the account has no hero yet.
    /// </summary>
    private void Enter(RealmPlayer player)
    {
        lock (_gate)
        {
            // A second connection of the same account replaces the first.
            foreach (var old in _players.Where(p => p.Account.AccountId == player.Account.AccountId).ToList())
            {
                Remove(old);
                old.Gone = true;
                old.Session.Dispose();
            }

            _players.Add(player);
            player.Hero = _heroes.TryGetValue(player.Account.AccountId, out var h) ? h : null;
            if (player.Hero == null)
            {
                Log.Info("RealmWorld: \"" + player.Account.Name + "\" has no hero yet");
                player.Send(RealmWire.Talk(ChatType.Entrance, SystemName, AllUsers, NewRole));
                return;
            }

            Log.Info("RealmWorld: \"" + player.Account.Name + "\" enters with " + player.Hero.Name);
            player.Send(RealmWire.Talk(ChatType.Entrance, SystemName, AllUsers, AnswerOk));
            player.Send(RealmWire.HeroInfo(Protocol, player.HeroId, WithPurse(player)));
        }
    }

    private void Leave(RealmPlayer player)
    {
        lock (_gate)
        {
            Remove(player);
        }
    }

    private void Remove(RealmPlayer player)
    {
        if (_players.Remove(player))
        {
            Log.Info("RealmWorld: \"" + player.Account.Name + "\" left");
            if (player.Surrounded && !_training.Contains(player.HeroId))
            {
                Broadcast(RealmWire.Action(Protocol, player.HeroId, DataAction.RemoveEntity, 0, 0));
            }
        }
    }

    /// <summary>
    /// A hero registration (1001): the name, mesh and profession are checked, the hero is kept for
    /// the rest of the run, and the answer goes out on the register channel ("ANSWER_OK" or why not).
    /// The client then logs in again and enters with the new hero.
    /// </summary>
    private void OnRegister(RealmPlayer player, byte[] frame)
    {
        var r = RealmWire.ReadRegister(Protocol, frame);
        if (r == null)
        {
            return;
        }

        var (name, mesh, profession) = r.Value;
        string answer;
        lock (_gate)
        {
            if (_heroes.ContainsKey(player.Account.AccountId))
            {
                answer = HeroExists;
            }
            else if (!HeroRules.ValidName(name))
            {
                answer = NameRefused;
            }
            else if (!RealmHero.Meshes.Contains(mesh) || !RealmHero.Professions.Contains(profession))
            {
                answer = LookRefused;
            }
            else if (_heroes.Values.Any(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)))
            {
                answer = NameTaken;
            }
            else
            {
                _heroes[player.Account.AccountId] = new RealmHero(name, 1, profession, mesh);
                answer = AnswerOk;
                Log.Info("RealmWorld: \"" + player.Account.Name + "\" created the hero " + name);
            }

            player.Send(RealmWire.Talk(ChatType.Register, SystemName, AllUsers, answer));
        }
    }
}
