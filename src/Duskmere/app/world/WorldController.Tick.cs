/*
 * Drives one frame of play in a fixed order. Tick refreshes the hero's battle power, leaves at
 * once if a logout has come due, then ticks the windows; only when _game() returns something does
 * it go on to the entry and online steps, and TickHero runs last, once the hero is located. Inside
 * TickHero the order is a priority: death handling, then a queued cast, then auto-attack, then
 * walking, and a step that returns early holds back those after it. The steps talk through shared
 * state in Combat, Movement and Entry, where a _targetX of -1 means no destination.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The per-frame tick: windows and the view first, then the hero's own steps once online.</summary>
public sealed partial class WorldController
{
    /// <summary>
    /// With _powerKey and _power this forms a one-entry cache that HeroPower alone fills.
    /// </summary>
    private HeroInfo? _powerOf;
    private (int, byte, byte, int, bool) _powerKey;
    private int _power;

    /// <summary>The in-game per-frame step (before the frame's packets).</summary>
    public void Tick()
    {
        var hero = _hero;
        if (hero != null)
        {
            // Compared with the value on the hero, not with the last result, so a number written
            // there by other code is also replaced and shown again.
            var power = HeroPower(hero);
            if (power != hero.PersonalBattlePower)
            {
                hero.PersonalBattlePower = power;
                _statusScreen.Show(hero);
                if (_statusScreen.Visible)
                {
                    _statusScreen.Redraw();
                }
            }

            _hud.ShowBattlePower(hero);
        }

        _whisper.Tick();
        _chatBar.FollowOverlay();
        _chatBar.TickWhisper();
        _hud.FitChatBar(true);

        var mine = _mine.Node.Parent!;
        // Slot 4 is the right hand, and item types 562000 to 562999 count as pickaxes. The
        // button's parent node is switched, and only on a change.
        var pickaxe = World.HeroEquipment.TryGetValue(4, out var right) && right is >= 562000 and <= 562999;
        if (mine.ActiveSelf != pickaxe)
        {
            mine.SetActive(pickaxe);
        }

        _logoutPrompt.Tick();
        // Zero means no logout is pending. It is reset before LogOut runs so the logout fires
        // once, and the return skips the rest of the frame.
        if (Entry._leaveAt > 0 && Now >= Entry._leaveAt)
        {
            Entry._leaveAt = 0;
            _logoutPrompt.Visible = false;
            _settings.Visible = false;
            LogOut?.Invoke("Logged out.");
            return;
        }

        _view.Tick();
        _mapCover.Tick(World.MapId, _view.MapReady, _view.MapMissing, Updater.Status);
        GameAudio.Current?.Music(World.MapId, World.HeroX, World.HeroY);
        _minimap.Tick(World, _view.Map);
        _worldMap.Tick();
        _pvp.Tick();
        _steed.Tick();
        _enlighten.Tick();
        TickFlowerWait();
        _tradeIn.Tick();
        _workshop.Tick();
        _purify.Tick();

        // Each expired wait uses up one probe: with ProbesLeft at 1, this expiry drops it to 0 and
        // asks, and the next one clears ProbeUntil, which ends the probing.
        if (!_autoModes.Answered && _autoModes.ProbeUntil > 0 && Now >= _autoModes.ProbeUntil)
        {
            if (_autoModes.ProbesLeft <= 0)
            {
                _autoModes.ProbeUntil = 0;
            }
            else
            {
                _autoModes.ProbesLeft--;
                _autoModes.Ask();
            }
        }

        TickBooth();
        if (hero != null && World.Skills.ContainsKey(CounterKill))
        {
            hero.CounterKillKnown = true;
        }

        _statusStrip.Hero = hero;
        _statusStrip.Tick();
        _vip.Tick();
        _vipRights.Tick();
        TickRiding();
        _bag.Tick();
        _skillsScreen.Tick();
        _shop.Tick();
        _warehouse.Tick();
        _socialScreen.Tick();
        _teamWindow.Tick();
        _teamHud.Tick();
        _ticks.Run(TickSlot.Windows);
        TickAutoInvite();
        _itemBar.Tick();
        // The version number stands in for comparing gear, so the bar refreshes only on frames
        // after the inventory changed.
        if (World.Inventory.Version != Entry._skillGearVersion)
        {
            Entry._skillGearVersion = World.Inventory.Version;
            _skillBar.Refresh(hero);
        }

        _prompt.Tick();
        _clan.Tick();
        RefreshRevivePrompt();
        TickAutoSteps();
        TickAutoTestBag();

        if (_game() == null)
        {
            return;
        }

        _ticks.Run(TickSlot.Entry);
        CullByHero();
        if (Trace)
        {
            TickBurst();
        }

        // The flag stays set while a skill is pressed or the hero is missing, so the rebuild is
        // put off to a later frame, not lost.
        if (Entry._skillsChanged && hero != null && SkillDrag.Pressed < 1)
        {
            Entry._skillsChanged = false;
            _skillBar.Rebuild(World, hero);
        }

        _ticks.Run(TickSlot.Online);
        if (Entry._located)
        {
            TickHero(Now);
        }
    }

    /// <summary>
    /// The hero's battle power, worked out again only when one of its inputs changed (the
    /// inventory, level, rebirths, medal or the realm's layout), so a steady frame allocates nothing.
    /// </summary>
    private int HeroPower(HeroInfo hero)
    {
        var key = (World.Inventory.Version, hero.Level, hero.Reborn, hero.NobilityMedal, Wire5165.Enabled);
        // The reference test catches a new hero object whose values happen to equal the old one's.
        if (!ReferenceEquals(hero, _powerOf) || key != _powerKey)
        {
            _powerOf = hero;
            _powerKey = key;
            _power = BattlePower.Calculate(hero, World.Inventory, Wire5165.Enabled);
        }

        return _power;
    }

    /// <summary>The hero-control steps once the server has placed the hero.</summary>
    private void TickHero(float now)
    {
        if (Entry._dead)
        {
            // Cleared on each dead frame, so the cast and attack steps below are passed over and a
            // running chase is ended.
            Combat._cast = null;
            Combat._attackTarget = 0;
            Combat._spellTarget = 0;
            Movement._pickUid = 0;
            TickReviveCountdown(now);
        }
        else
        {
            TickPickUp();
            TickPortal();
        }

        if (Combat._cast != null && !TickCast())
        {
            return;
        }

        // False from TickAutoAttack means the target is out of reach and now set as the
        // destination, so control falls through to TickWalk in the same frame.
        if (Combat._attackTarget != 0 && Combat._cast == null)
        {
            if (TickAutoAttack())
            {
                return;
            }
        }
        else if (Movement._chasing && Combat._cast == null)
        {
            // The attack target that started this chase is gone, so the hero must not walk on to
            // its last cell.
            Movement._chasing = false;
            Movement._targetX = -1;
        }

        if (_booth.Selling && Movement._targetX >= 0)
        {
            Movement._chasing = false;
            Movement._targetX = -1;
            Movement._targetY = -1;
            Movement._path.Clear();
            SetStatus("You're selling. Close your booth (More > Booth) to walk away.");
        }

        World.HeroHeading = Movement._targetX >= 0;
        TickWalk(now);
    }

    /// <summary>The auto-test flower wait: send flowers once the named player is in view, or give up at the deadline.</summary>
    private void TickFlowerWait()
    {
        if (Verbs._flowerWait is not { } wait)
        {
            return;
        }

        var player = PlayerNamed(wait.Name);
        // Past the deadline the code goes on with a null player, which only logs "nobody" and ends
        // the wait.
        if (player == null && Now < wait.Until)
        {
            return;
        }

        if (player != null)
        {
            _flowers.SendToId = player.Id;
            _flowers.SendName = player.Name;
            _flowers.Visible = true;
        }

        var canSend = FlowerWindow.CanSend(_hero, player) ? "True" : "False";
        Log.Info("AUTOTEST flowers send " + (player?.Name ?? "nobody") + " canSend=" + canSend + " | " + _flowers.Describe());
        // A negative line opens the window and presses nothing.
        if (player != null && wait.Line >= 0)
        {
            _flowers.AutoTestPress(wait.Line);
        }

        Verbs._flowerWait = null;
    }
}
