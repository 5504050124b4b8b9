/*
 * Drives the stall from a scripted test step instead of taps. A step first writes the stall's
 * current state to the log, then calls the same handlers that the buttons and cells call, so the
 * usual checks in those handlers still apply. Because the log comes first, a command's effect
 * shows only in the line of a later step.
 */
using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The auto-test hook of the stall.</summary>
public sealed partial class BoothScreen
{
    /// <summary>
    /// One auto-test step split at ":" (the first part is "booth"): logs the stall's state, then runs
    /// the command of the second part. Numbers that do not parse skip the command.
    /// </summary>
    public void AutoTest(string[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        // One entry per goods slot, such as "N,-,-,-,-,-"; the bag string below has one character
        // per cell instead.
        var slotGrades = string.Join(",", _slots.Select(s => s.Grade.Value.Length == 0 ? "-" : s.Grade.Value));
        var bagGrades = string.Concat(_bagGrades.Select(g => g.Value.Length == 0 ? "." : g.Value));
        Log.Info("AUTOTEST booth " + string.Join(":", parts) + " selling=" + Selling + " browsing=" + _browsing
            + " onsale=" + Num(_mine.Count) + " goods=" + Num(_goods.Count) + " price=" + _priceDialog.ActiveSelf
            + " hawk=" + _hawkPanel.ActiveSelf + " slotGrades=" + slotGrades + " bagGrades=" + bagGrades);
        // A bare "booth" step only logs.
        if (parts.Length < 2)
        {
            return;
        }

        // Gives null for a missing part as well as an unreadable one, so the "when" guards below
        // fail and nothing runs.
        int? Number(int i) => parts.Length > i && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        switch (parts[1])
        {
            case "hawkopen":
                OpenHawk();
                break;
            case "hawk" when parts.Length >= 3:
                OpenHawk();
                _hawkInput.Value = parts[2];
                SendHawk();
                break;
            case "remove" when Number(2) is { } slot:
                PressRemove(slot);
                break;
            case "bag" when Number(2) is { } cell:
                PressBag(cell);
                break;
            case "buy" when Number(2) is { } slot:
                PressBuy(slot);
                break;
            case "good" when Number(2) is { } slot:
                PressGood(slot);
                break;
            case "cancel":
                _priceDialog.SetActive(false);
                _tip.SetActive(false);
                break;
            case "close":
                PressClose();
                break;
            case "hide":
                HideAll();
                break;
            case "help":
                ToggleHelp();
                break;
            case "list" when parts.Length >= 4 && uint.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type):
                // Searches the bag as the own-stall view last drew it, passing over items already
                // on sale.
                var index = _bagItems.FindIndex(i => i.Type == type && !_mine.ContainsKey(i.Uid));
                if (index < 0)
                {
                    Log.Info("AUTOTEST booth: no " + parts[2] + " in the bag");
                    break;
                }

                // PressBag must come before the price, since opening the dialog empties both
                // fields. With "booth:list:700001:500:crown", 500 goes into the Crowns field and
                // the silver field reads as 0.
                PressBag(index);
                var crown = parts.Length >= 5 && parts[4] == "crown";
                (crown ? _crownPrice : _silverPrice).Value = parts[3];
                SubmitPrice();
                break;
        }
    }
}
