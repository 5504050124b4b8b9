namespace Duskmere.App;

/// <summary>
/// What the updater needs of the login screen: the host field, the update button and its
/// action, the version line, the release-notes panel, the realm chooser and the realm-change
/// event. The login screen implements it; tests use a recording stand-in.
/// </summary>
public interface IUpdateScreen
{
    /// <summary>The text of the host field (host, a colon, the login port).</summary>
    string HostText { get; }

    /// <summary>The realm in use (the login screen answers with <see cref="ServerDirectory.Current"/>).</summary>
    ServerRealm SelectedServer { get; }

    /// <summary>Whether the login screen is showing.</summary>
    bool Visible { get; }

    /// <summary>The update button's action (also the release-notes panel's update button); the updater sets it.</summary>
    Action? OnUpdate { get; set; }

    /// <summary>Raised when an edit of the host field ends.</summary>
    event Action? HostEdited;

    /// <summary>Raised after the player picked another realm (the update button and panel already hidden).</summary>
    event Action? OnServerChanged;

    /// <summary>Sets the version line.</summary>
    void SetVersion(string text);

    /// <summary>Shows the update button with a caption and a progress fill of 0 to 1; a negative progress hides the fill.</summary>
    void ShowUpdate(string caption, float progress);

    /// <summary>Hides the update button.</summary>
    void HideUpdate();

    /// <summary>Opens the release-notes panel titled with the version, listing the notes, with the hint line.</summary>
    void ShowWhatsNew(string version, string notes, string hint);

    /// <summary>Makes the realm chooser usable or not; disabling also closes its menu.</summary>
    void SetServerEnabled(bool enabled);
}
