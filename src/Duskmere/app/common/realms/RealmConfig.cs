using System.Text.Json;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Where the built-in realms live: the two server hosts and the product web root. Read once at
/// start from realms.json beside the executable; a missing file means the built-in values (the
/// local realm on 127.0.0.1), a malformed one stops the start with the field named.
/// </summary>
public sealed record RealmConfig
{
    public const string FileName = "realms.json";


    private RealmConfig(string publicHost, string devHost, string webRoot)
    {
        PublicHost = publicHost;
        DevHost = devHost;
        WebRoot = webRoot;
    }

    /// <summary>Address of the public realm's account and game servers.</summary>
    public string PublicHost { get; }

    /// <summary>Address of the development realm's account and game servers.</summary>
    public string DevHost { get; }

    /// <summary>Root address of the product web site, always ending in "/".</summary>
    public string WebRoot { get; }

    /// <summary>The built-in values, equal to the shipped realms.json: both realms on the local realm.</summary>
    public static RealmConfig Defaults { get; } = new("127.0.0.1", "127.0.0.1", "http://127.0.0.1:39980/");

    private static readonly ConfigFile<RealmConfig> Source = new(FileName, () => Defaults, (text, source) => Parse(text, source));

    /// <summary>Where the file is read from: realms.json beside the executable.</summary>
    public static string DefaultPath => Source.DefaultPath;

    /// <summary>
    /// The values in force: read from <see cref="DefaultPath"/> on first use (the app touches this
    /// at start so that a malformed file stops it there). Tools and tests may set their own.
    /// </summary>
    public static RealmConfig Current
    {
        get => Source.Current;
        set => Source.Current = value;
    }

    /// <summary>Reads a file; a missing file gives <see cref="Defaults"/>.</summary>
    /// <exception cref="InvalidDataException">The file is malformed; the message names the field.</exception>
    public static RealmConfig Load(string path) => Source.Load(path);

    /// <summary>
    /// Reads configuration text: an object with the texts "publicHost", "devHost" and "webRoot",
    /// all required; unknown fields are ignored. A host is a bare name or address (no scheme, port
    /// or path). The web root is an absolute https address without query or fragment; plain http is
    /// accepted only when its host is a loopback address. A missing final "/" is added.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is malformed; the message names the field.</exception>
    public static RealmConfig Parse(string json, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(source + " is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ", byte " + ((e.BytePositionInLine ?? 0) + 1) + ")");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(source + ": the top level must be an object");
            }

            return new RealmConfig(
                Host(root, "publicHost", source),
                Host(root, "devHost", source),
                WebRootOf(Text(root, "webRoot", source), source));
        }
    }

    /// <summary>Names the configuration for logs.</summary>
    public override string ToString() => "RealmConfig { publicHost = " + PublicHost + ", devHost = " + DevHost + ", webRoot = " + WebRoot + " }";

    private static string Text(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var value))
        {
            throw new InvalidDataException(source + ": " + field + " is missing");
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException(source + ": " + field + " must be a text");
        }

        var text = value.GetString() ?? "";
        if (text.Length == 0)
        {
            throw new InvalidDataException(source + ": " + field + " is empty");
        }

        return text;
    }

    private static string Host(JsonElement root, string field, string source)
    {
        var host = Text(root, field, source);
        var kind = Uri.CheckHostName(host);
        if (kind is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6))
        {
            throw new InvalidDataException(source + ": " + field + " must be a host name or address without scheme, port or path");
        }

        return host;
    }

    private static string WebRootOf(string text, string source)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new InvalidDataException(source + ": webRoot must be an absolute https address");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new InvalidDataException(source + ": webRoot must use https (plain http is accepted only for a loopback host such as 127.0.0.1)");
        }

        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new InvalidDataException(source + ": webRoot must not carry a user name, query or fragment");
        }

        var root = uri.GetLeftPart(UriPartial.Path);
        return root.EndsWith('/') ? root : root + "/";
    }
}
