namespace Duskmere.Engine;

/// <summary>
/// The read-only resource store over a folder (by default <see cref="AppPaths.ResourcesFolder"/>,
/// the "Resources" folder beside the executable): "name.txt" for text, "name.bytes" for raw bytes,
/// "name.png" or "name.jpg" for pictures; "/" in a name separates sub-folders. A name that is not a
/// plain relative name (<see cref="ResourceNames.IsPlain"/>) is not found.
/// </summary>
public sealed class FolderResourceStore(string? root = null) : IResourceStore
{
    /// <summary>Largest resource file read; a bigger one is not found (with a warning).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly string _root = Path.GetFullPath(root ?? AppPaths.ResourcesFolder);

    public string Root => _root;

    public string? Text(string name)
    {
        var bytes = Read(name, ".txt");
        if (bytes == null)
        {
            return null;
        }

        // Text assets are UTF-8; a leading byte-order mark is dropped.
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }

    public byte[]? Bytes(string name) => Read(name, ".bytes");

    public byte[]? Picture(string name) => Read(name, ".png") ?? Read(name, ".jpg");

    private byte[]? Read(string name, string extension)
    {
        if (!ResourceNames.IsPlain(name))
        {
            return null;
        }

        var path = Path.Combine(_root, name.Replace('/', Path.DirectorySeparatorChar) + extension);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                Log.Warn("Resources: " + name + extension + " is larger than " + MaxFileBytes + " bytes");
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Resources: " + name + extension + " unreadable: " + e.Message);
            return null;
        }
    }
}

/// <summary>The rule for resource names shared by every resource store.</summary>
public static class ResourceNames
{
    /// <summary>
    /// Whether <paramref name="name"/> is a plain relative name: parts of ASCII letters, digits,
    /// "_", "-" and "." joined by single "/", with no empty part, no "." or ".." part, no ".."
    /// anywhere, and no leading "/".
    /// </summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024 || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        var partStart = 0;
        for (var i = 0; i <= name.Length; i++)
        {
            if (i == name.Length || name[i] == '/')
            {
                var length = i - partStart;
                if (length == 0 || (length == 1 && name[partStart] == '.'))
                {
                    return false;
                }

                partStart = i + 1;
                continue;
            }

            var c = name[i];
            var ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
