namespace Duskmere.App;

/// <summary>
/// The sounds the toolkit and the windows built on it play. The app's sound service gives itself to
/// <see cref="UiKit.Sounds"/> when it starts; without one every widget stays silent.
/// </summary>
public interface IUiSounds
{
    /// <summary>Name of the sound a spent attribute point makes.</summary>
    const string AddPoint = "addpoint";

    /// <summary>A button was pressed: one click sounds after the frame unless a panel opened or closed in it.</summary>
    void Click();

    /// <summary>A focus panel opened or closed.</summary>
    void Dialog(bool open);

    /// <summary>Plays the named effect once at the sound volume times <paramref name="scale"/>.</summary>
    void Play(string? name, float scale);
}
