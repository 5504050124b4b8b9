namespace Duskmere.App;

public sealed partial class GameAudio
{
    private static readonly int[] SwingActions = [401, 402, 403];

    /// <summary>The hit sound of a weapon type: by its thousands, then its ten-thousands times ten, then key 0.</summary>
    public void Hit(uint weaponType, float scale)
    {
        if (_hits.TryGetValue((int)(weaponType / 1000), out var name)
            || _hits.TryGetValue((int)(weaponType / 10000 * 10), out name)
            || _hits.TryGetValue(0, out name))
        {
            Play(name, scale);
        }
    }

    /// <summary>The swing sound of a weapon type and attack action; action 0 draws 401, 402 or 403.
    /// Falls back to weapon class 0 for the action.</summary>
    public void Swing(uint weaponType, float scale, int action)
    {
        if (action == 0)
        {
            action = SwingActions[Dice.Next(SwingActions.Length)];
        }

        if (_swings.TryGetValue(((int)(weaponType / 1000), action), out var name)
            || _swings.TryGetValue((0, action), out name))
        {
            Play(name, scale);
        }
    }

    /// <summary>The sound of a body's action (steps, jumps, bruises); nothing when the list has none.</summary>
    public void Action(int body, int action, float scale)
    {
        if (_actions.TryGetValue((body, action), out var name))
        {
            Play(name, scale);
        }
    }

    /// <summary>A skill's sound for the phase: the entry of the level, else of level 0.</summary>
    public void Skill(int id, int level, SkillPhase phase, float scale)
    {
        if (!_skills.TryGetValue((id, level), out var names) && !_skills.TryGetValue((id, 0), out names))
        {
            return;
        }

        var i = (int)phase;
        if (i >= 0 && i < names.Length)
        {
            Play(names[i], scale);
        }
    }

    /// <summary>The item sort number that the drop and use sounds go by.</summary>
    public static int ItemSort(uint type)
    {
        var a = type % 1000000;
        var t = type % 10000000;
        var k = t / 100000;
        if (a is >= 123000 and <= 123999)
        {
            return 1;
        }

        var coin = a is >= 300000 and <= 300999;
        if (coin && type % 10 == 0)
        {
            return 14;
        }

        if (!coin)
        {
            if (a is >= 601000 and <= 601999)
            {
                return 4;
            }

            if (a is >= 201000 and <= 202999)
            {
                return 12;
            }
        }

        switch (k)
        {
            case 1:
                if (a < 110000)
                {
                    return -1;
                }

                return (a / 10000) switch
                {
                    11 => 1,
                    12 => 2,
                    13 => 3,
                    14 => 1,
                    15 => 7,
                    16 => 8,
                    17 => 1,
                    18 => 11,
                    19 => 11,
                    _ => -1,
                };
            case 4:
            case 6:
                return 4;
            case 5:
                return 5;
            case 7:
                return 9;
            case 9:
                return 6;
            case 10:
                return 0;
            default:
                return t is >= 2000000 and <= 2999999 ? 10 : -1;
        }
    }

    /// <summary>The name of the sound of an item of <paramref name="type"/> falling to the ground.</summary>
    public static string DropSound(uint type)
    {
        if (type is >= 1090000 and <= 1091019)
        {
            return "dropmed";
        }

        if (type == 1091020)
        {
            return "dropmoney";
        }

        if (type is >= 1088000 and <= 1088002)
        {
            return "bell";
        }

        var s = ItemSort(type);
        if (s is 4 or 5)
        {
            return "dropequip";
        }

        if (s is >= 1 and <= 8)
        {
            return "dropequip1";
        }

        if (s != 0)
        {
            return "dropitem";
        }

        return ((type % 100000) / 10000) switch
        {
            0 or 1 => "dropmedicine",
            3 => "dropbook",
            _ => "dropitem",
        };
    }

    /// <summary>The sound of using an item: "equip" for gear, else the item's media sound, or
    /// "error" for a life (mana) potion when life (mana) is already full.</summary>
    public void UseItem(uint type, int life, int maxLife, int mana, int maxMana)
    {
        var sort = ItemSort(type);
        if (sort is (>= 1 and <= 8) or 14)
        {
            Play(Equip, 1);
            return;
        }

        if (!_media.TryGetValue(type, out var name))
        {
            return;
        }

        if (type is >= 1000000 and <= 1002999
            && ((name == "gethp" && maxLife > 0 && life >= maxLife) || (name == "getmp" && maxMana > 0 && mana >= maxMana)))
        {
            name = Refused;
        }

        Play(name, 1);
    }
}
