using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Duskmere.Engine;

/// <summary>
/// The desktop settings store: one JSON document (by default <see cref="AppPaths.SettingsFile"/>)
/// with three objects, "ints", "floats" and "strings", each mapping a key to its value. Keys are
/// data and never part of a file name; any text works as a key. <see cref="Flush"/> writes a
/// temporary file beside the document and renames it over the old one, so a crash mid-write leaves
/// the previous document intact. A document that cannot be read is moved aside with a warning and
/// the store starts empty.
/// </summary>
public sealed class DesktopSettingsStore : MemorySettingsStore, IDisposable
{
    /// <summary>Largest settings document read; a bigger file counts as corrupt.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private readonly string _path;
    private bool _hookedExit;

    public DesktopSettingsStore(string? path = null, bool flushOnExit = false)
    {
        _path = path ?? AppPaths.SettingsFile;
        Load();
        if (flushOnExit)
        {
            AppDomain.CurrentDomain.ProcessExit += OnExit;
            _hookedExit = true;
        }
    }

    /// <summary>The settings document this store reads and writes.</summary>
    public string FilePath => _path;

    public override void Flush()
    {
        var temp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write (a full disk) keeps the previous document and leaves no half-written
            // temporary file behind.
            Log.Warn("Settings: could not save " + _path + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Settings: could not remove " + temp + ": " + again.Message);
            }
        }
    }

    /// <summary>Write what is held and stop listening for the process exit (the app's quit step).</summary>
    public void Dispose()
    {
        if (_hookedExit)
        {
            AppDomain.CurrentDomain.ProcessExit -= OnExit;
            _hookedExit = false;
        }

        Flush();
    }

    private void OnExit(object? sender, EventArgs e)
    {
        try
        {
            Flush();
        }
        catch (InvalidOperationException)
        {
            // The main thread was changing a value at the very moment of exit; the last flush stands.
        }
    }

    private byte[] Serialize()
    {
        var sorted = Values.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (key, value) in sorted)
            {
                if (value is int i)
                {
                    w.WriteNumber(key, i);
                }
            }

            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (key, value) in sorted)
            {
                if (value is float f)
                {
                    // Non-finite floats have no JSON number; keep them as their round-trip text.
                    if (float.IsFinite(f))
                    {
                        w.WriteNumber(key, f);
                    }
                    else
                    {
                        w.WriteString(key, f.ToString("R", CultureInfo.InvariantCulture));
                    }
                }
            }

            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (key, value) in sorted)
            {
                if (value is string s)
                {
                    w.WriteString(key, s);
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists)
            {
                return;
            }

            if (info.Length > MaxFileBytes)
            {
                MoveAside("larger than " + MaxFileBytes + " bytes");
                return;
            }

            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Settings: could not read " + _path + ": " + e.Message);
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            Values.Clear();
            MoveAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the document is not a JSON object");
        }

        foreach (var section in doc.RootElement.EnumerateObject())
        {
            var known = section.Name is "ints" or "floats" or "strings";
            if (!known)
            {
                // A field this version does not write (a newer version's, or damage) costs only itself.
                Log.Warn("Settings: unknown field \"" + section.Name + "\" in " + _path + " dropped");
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("\"" + section.Name + "\" is not an object");
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints":
                        Values[entry.Name] = entry.Value.GetInt32();
                        break;
                    case "floats":
                        Values[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(entry.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : entry.Value.GetSingle();
                        break;
                    case "strings":
                        Values[entry.Name] = entry.Value.GetString() ?? throw new FormatException("null text under \"" + entry.Name + "\"");
                        break;
                }
            }
        }
    }

    private void MoveAside(string reason)
    {
        var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, aside, overwrite: true);
            Log.Warn("Settings: " + _path + " is unreadable (" + reason + "); moved to " + aside + " and starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Settings: " + _path + " is unreadable (" + reason + ") and could not be moved aside: " + e.Message + "; starting empty");
        }
    }
}
