namespace Duskmere.Engine;

/// <summary>
/// A configuration read once from a file beside the executable: on first use, or replaced by a
/// tool or test. A missing file gives the built-in values; a malformed one fails the first use.
/// Any thread may read it.
/// </summary>
public sealed class ConfigFile<T>
    where T : class
{
    private readonly object _gate = new();
    private readonly string _fileName;
    private readonly Func<T> _defaults;
    private readonly Func<string, string, T> _parse;
    private T? _current;

    /// <param name="fileName">The file's name beside the executable.</param>
    /// <param name="defaults">The built-in values, used when the file is missing.</param>
    /// <param name="parse">Reads the text (and the file's name, for messages); throws on bad content.</param>
    public ConfigFile(string fileName, Func<T> defaults, Func<string, string, T> parse)
    {
        _fileName = fileName;
        _defaults = defaults;
        _parse = parse;
    }

    /// <summary>Where the file is read from: beside the executable.</summary>
    public string DefaultPath => Path.Combine(AppContext.BaseDirectory, _fileName);

    /// <summary>The values in force, read from <see cref="DefaultPath"/> on first use.</summary>
    public T Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current != null)
            {
                return current;
            }

            lock (_gate)
            {
                return _current ??= Load(DefaultPath);
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                _current = value;
            }
        }
    }

    /// <summary>Reads a file; a missing file (or folder) gives the built-in values.</summary>
    public T Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            return _defaults();
        }
        catch (DirectoryNotFoundException)
        {
            return _defaults();
        }

        return _parse(text, Path.GetFileName(path));
    }
}
