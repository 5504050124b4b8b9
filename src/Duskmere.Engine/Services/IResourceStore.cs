namespace Duskmere.Engine;

/// <summary>
/// Read-only assets shipped with the app: text assets, raw bytes and pictures by plain relative
/// name ("Shop/emoneyshop", "UI/panel"). A name that is not a plain relative name is not found.
/// </summary>
public interface IResourceStore
{
    /// <summary>The text of "name.txt", or null.</summary>
    string? Text(string name);

    /// <summary>The bytes of "name.bytes", or null.</summary>
    byte[]? Bytes(string name);

    /// <summary>The encoded bytes of "name.png" or "name.jpg", or null.</summary>
    byte[]? Picture(string name);
}

/// <summary>The store the running app reads; tests put an in-memory store here.</summary>
public static class Resources
{
    private static readonly ContextSlot<IResourceStore> Slot = new(() => new MemoryResourceStore());

    public static IResourceStore Current
    {
        get => Slot.Value;
        set => Slot.Value = value ?? new MemoryResourceStore();
    }
}

/// <summary>An in-memory resource store for tests and tools.</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    public MemoryResourceStore AddText(string name, string text)
    {
        _texts[name] = text;
        return this;
    }

    public MemoryResourceStore AddBytes(string name, byte[] bytes)
    {
        _bytes[name] = bytes;
        return this;
    }

    public MemoryResourceStore AddPicture(string name, byte[] bytes)
    {
        _pictures[name] = bytes;
        return this;
    }

    // The same name rule as the folder store, so a test catches a name the shipped app cannot find.
    public string? Text(string name) => ResourceNames.IsPlain(name) && _texts.TryGetValue(name, out var t) ? t : null;

    public byte[]? Bytes(string name) => ResourceNames.IsPlain(name) && _bytes.TryGetValue(name, out var b) ? b : null;

    public byte[]? Picture(string name) => ResourceNames.IsPlain(name) && _pictures.TryGetValue(name, out var b) ? b : null;
}
