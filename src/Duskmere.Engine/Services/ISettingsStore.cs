namespace Duskmere.Engine;

/// <summary>
/// Stored key-value settings. Every reader passes its own default. Keys are data (they may hold
/// hero names and realm ids) and never become file names.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int fallback);

    float GetFloat(string key, float fallback);

    string GetString(string key, string fallback);

    bool Has(string key);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void Delete(string key);

    /// <summary>Write pending changes to storage.</summary>
    void Flush();
}

/// <summary>The store the running app uses; tests put an in-memory store here.</summary>
public static class Settings
{
    private static readonly ContextSlot<ISettingsStore> Slot = new(() => new MemorySettingsStore());

    public static ISettingsStore Current
    {
        get => Slot.Value;
        set => Slot.Value = value ?? new MemorySettingsStore();
    }
}

/// <summary>An in-memory settings store; also the base of the desktop store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback) =>
        Values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public bool Has(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value) => Values[key] = value;

    public void SetFloat(string key, float value) => Values[key] = value;

    public void SetString(string key, string value) => Values[key] = value;

    public void Delete(string key) => Values.Remove(key);

    public virtual void Flush()
    {
    }
}
