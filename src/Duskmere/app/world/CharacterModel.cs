namespace Duskmere.App;

/// <summary>A character drawn as a skinned 3D model. For now: the two shadow switches of the settings window.</summary>
public sealed partial class CharacterModel
{
    static CharacterModel() => ReadStored();

    /// <summary>Character shadows are shown; starts from stored "set.shadow" (default 1) being 1.</summary>
    public static bool ShadowsOn { get; set; }

    /// <summary>Shadows are simple blobs rather than full; starts from stored "set.shadowSimple" (default 0) being 1.</summary>
    public static bool SimpleShadows { get; set; }

    /// <summary>Reads both switches from the store, as the static initialisation does.</summary>
    internal static void ReadStored()
    {
        ShadowsOn = StoredSettings.Flag(SettingsPanel.ShadowKey, SettingsKeys.ShadowDefault);
        SimpleShadows = StoredSettings.Flag(SettingsPanel.ShadowSimpleKey, SettingsKeys.ShadowSimpleDefault);
    }
}
