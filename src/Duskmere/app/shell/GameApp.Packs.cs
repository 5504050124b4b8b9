using System.Collections;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

public sealed partial class GameApp
{
    /// <summary>
    /// The login status for the first damaged pack ("Map pack dm-maps.wdf is damaged: ..."), or
    /// null when every pack opened or is merely not installed. The packs log their own failure.
    /// </summary>
    internal static string? PackDamage()
    {
        if (PackFile.IsDamage(ModelPack.LoadError))
        {
            return "Model pack " + ModelPack.FileName + " is damaged: " + ModelPack.LoadError;
        }

        if (PackFile.IsDamage(MapPack.LoadError))
        {
            return "Map pack " + MapPack.FileName + " is damaged: " + MapPack.LoadError;
        }

        return PackFile.IsDamage(UiPack.LoadError) ? "UI pack " + UiPack.FileName + " is damaged: " + UiPack.LoadError : null;
    }

    /// <summary>Once the start-up loads are over, tells the player on the login screen about a damaged pack.</summary>
    private IEnumerator ReportPackDamage()
    {
        while (_initialModels is { IsDone: false } || _initialMaps is { IsDone: false } || _initialUi is { IsDone: false })
        {
            yield return null;
        }

        if (PackDamage() is { } damage)
        {
            SetStatus(damage);
        }
    }
}
