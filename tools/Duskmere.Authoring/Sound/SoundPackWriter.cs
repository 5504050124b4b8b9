namespace Duskmere.Authoring;

/// <summary>
/// Writes a sound pack "dm-sound.wdf": the list "dm/sound.ini", effects "dm/sound/NAME.wav" and
/// music tracks "dm/music/NAME.ogg" (Ogg bytes made elsewhere: we ship no encoder).
/// </summary>
public sealed class SoundPackWriter
{
    private readonly WdfWriter _wdf = new();

    public SoundPackWriter List(SoundList list) => Raw("dm/sound.ini", list.ToBytes());

    public SoundPackWriter Effect(string name, byte[] wav) => Raw("dm/sound/" + name + ".wav", wav);

    public SoundPackWriter Track(string name, byte[] ogg) => Raw("dm/music/" + name + ".ogg", ogg);

    /// <summary>Any entry by its path.</summary>
    public SoundPackWriter Raw(string path, byte[] bytes)
    {
        _wdf.Add(path, bytes);
        return this;
    }

    public byte[] Build() => _wdf.Build();

    public void BuildToFile(string path) => _wdf.BuildToFile(path);
}
