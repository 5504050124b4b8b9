using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The rules every reader and writer of <see cref="Settings.Current"/> follows: integer flags are on
/// only when the stored value is exactly 1; writers save at once (write, then flush), except the
/// realm and account keys, which are remembered without forcing the store to disk.
/// </summary>
public static class StoredSettings
{
    /// <summary>Whether the stored integer (or <paramref name="fallback"/> when absent) is exactly 1.</summary>
    public static bool Flag(string key, int fallback) => Settings.Current.GetInt(key, fallback) == 1;

    /// <summary>Stores 1 or 0 and flushes.</summary>
    public static void SaveFlag(string key, bool on) => Save(key, on ? 1 : 0);

    /// <summary>Stores the integer and flushes.</summary>
    public static void Save(string key, int value)
    {
        var store = Settings.Current;
        store.SetInt(key, value);
        store.Flush();
    }

    /// <summary>Stores the float and flushes.</summary>
    public static void Save(string key, float value)
    {
        var store = Settings.Current;
        store.SetFloat(key, value);
        store.Flush();
    }

    /// <summary>Stores the text and flushes.</summary>
    public static void Save(string key, string value)
    {
        var store = Settings.Current;
        store.SetString(key, value);
        store.Flush();
    }

    /// <summary>Stores the text without flushing (the realm and account keys).</summary>
    public static void Remember(string key, string value) => Settings.Current.SetString(key, value);

    /// <summary>The stored float clamped to 0..1 (a stored NaN reads as 0).</summary>
    public static float Volume(string key, float fallback)
    {
        var v = Settings.Current.GetFloat(key, fallback);
        return float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }
}
