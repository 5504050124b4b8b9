using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The registration request, its checks and the texts of its outcome.</summary>
public sealed partial class RegisterPanel
{
    /// <summary>Port of the registration service on the login host.</summary>
    public const int ServicePort = 39963;

    public const string BadAccount = "Account must be 4-16 letters, numbers or underscores.";
    public const string BadPassword = "Password must be 8-16 letters or numbers.";
    public const string Mismatch = "The passwords don't match.";
    public const string NoHost = "Enter the server host on the login screen first.";
    public const string Creating = "Creating the account...";
    public const string Unreachable = "Can't reach the server to register.";

    /// <summary>Time-out of the registration request.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // "\z" rather than "$": a trailing line feed must not pass as part of a valid name.
    private static readonly Regex AccountRule = new("^[A-Za-z0-9_]{4,16}\\z", RegexOptions.CultureInvariant);
    private static readonly Regex PasswordRule = new("^[A-Za-z0-9]{8,16}\\z", RegexOptions.CultureInvariant);

    private static readonly IReadOnlyDictionary<string, string> JsonHeaders = new Dictionary<string, string>
    {
        ["Content-Type"] = "application/json",
    };

    /// <summary>The problem with the typed account and passwords, or null when they may be sent.</summary>
    public static string? Check(string account, string password, string confirm)
    {
        if (!AccountRule.IsMatch(account ?? ""))
        {
            return BadAccount;
        }

        if (!PasswordRule.IsMatch(password ?? ""))
        {
            return BadPassword;
        }

        return string.Equals(password, confirm, StringComparison.Ordinal) ? null : Mismatch;
    }

    /// <summary>The host of the login screen's host text: trimmed and cut at its last ':' when one follows the first character.</summary>
    public static string HostOf(string? hostText)
    {
        var host = (hostText ?? "").Trim();
        var colon = host.LastIndexOf(':');
        return colon > 0 ? host[..colon] : host;
    }

    /// <summary>Whether the host names this machine ("localhost" or a loopback address).</summary>
    public static bool IsLoopback(string host)
    {
        var bare = host.Trim().TrimStart('[').TrimEnd(']');
        if (string.Equals(bare, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(bare, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// The registration address on the host: https, since the password travels in it; plain http
    /// only for a loopback host (the local realm).
    /// </summary>
    public static string Address(string host, int port = ServicePort) =>
        (IsLoopback(host) ? "http://" : "https://") + host + ":" + port.ToString(CultureInfo.InvariantCulture) + "/register";

    /// <summary>The request body: one JSON object without white space, "username" then "password".</summary>
    public static string RequestJson(string account, string password) => WebJson.Write(new Request { Username = account, Password = password });

    /// <summary>The success text around a recovery code (escaped for the rich-text status line).</summary>
    public static string CreatedText(string code) =>
        "<color=#7dff7d>Account created.</color> Recovery code (write it down, it is shown once):\n<color=#ffd24a>" + RichText.Escape(code) + "</color>";

    /// <summary>
    /// The outcome of a finished request: the recovery code on success, otherwise null and the
    /// status line's text (the service's own error escaped, no connection, or the HTTP status).
    /// </summary>
    public static (string? Code, string Text) Outcome(WebCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var reply = call.Body.Length == 0 ? null : WebJson.TryParse<Reply>(call.Text);
        if (reply != null && call.Status == 200 && !string.IsNullOrEmpty(reply.RecoveryCode))
        {
            return (reply.RecoveryCode, CreatedText(reply.RecoveryCode));
        }

        if (!string.IsNullOrEmpty(reply?.Error))
        {
            return (null, RichText.Escape(reply.Error));
        }

        if (call.Failure == WebFailure.Connection)
        {
            return (null, Unreachable);
        }

        return (null, "Registration failed (" + call.Status.ToString(CultureInfo.InvariantCulture) + ").");
    }

    /// <summary>The request record.</summary>
    public sealed class Request
    {
        public string Username = "";
        public string Password = "";
    }

    /// <summary>The reply record.</summary>
    public sealed class Reply
    {
        public string? Error;
        public string? Message;
        public string? RecoveryCode;
    }
}
