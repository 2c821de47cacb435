using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Rolliko.Server.PlayData;

/// <summary>
/// Who may see the designers' page: the holder of the designers' token (from ROLLIKO_DESIGNERS_TOKEN or the file
/// --designers-token-file names, never the command line), shown as a bearer token or once through the login form,
/// which gives an HttpOnly, SameSite=Strict session cookie (Secure over https) and a CSRF token for the forms. Tokens
/// are compared by their hashes in fixed time; an address gets a few failed logins per quarter hour. No token: off.
/// </summary>
public sealed class DesignersAccess
{
    public const string TokenVariable = "ROLLIKO_DESIGNERS_TOKEN";
    public const string SessionCookie = "rolliko_designers";
    public const string LoginCookie = "rolliko_login";
    public const int FailedLoginsAllowed = 5;
    public static readonly TimeSpan FailedLoginWindow = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan SessionLife = TimeSpan.FromHours(12);

    private readonly byte[]? _tokenHash;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, (string Csrf, DateTimeOffset Until)> _sessions = new();
    private readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset Since)> _failures = new();

    public DesignersAccess(string? token, TimeProvider time)
    {
        _time = time;
        if (token is { Length: > 0 }) _tokenHash = Hash(token);
    }

    /// <summary>The token from the environment, else the file named by the setting; a problem stops the server.</summary>
    public static string? ReadToken(string? file, Func<string, string?> env)
    {
        if (env(TokenVariable) is { Length: > 0 } fromEnv) return Checked(fromEnv.Trim(), TokenVariable);
        if (file is null) return null;
        var text = File.ReadAllText(file).Trim();
        return Checked(text, file);
    }

    private static string Checked(string token, string from) =>
        token.Length >= 16 ? token : throw new InvalidOperationException($"the designers' token from {from} is shorter than 16 characters");

    public bool On => _tokenHash is not null;

    private static byte[] Hash(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    public bool Matches(string? token) => _tokenHash is not null && token is not null && CryptographicOperations.FixedTimeEquals(Hash(token), _tokenHash);

    public bool BearerOk(HttpContext http)
    {
        var auth = http.Request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal) && Matches(auth["Bearer ".Length..].Trim());
    }

    /// <summary>The session's CSRF token when the request is signed in by bearer or cookie; null otherwise.</summary>
    public string? SignedIn(HttpContext http)
    {
        if (!On) return null;
        if (BearerOk(http)) return "";
        if (!http.Request.Cookies.TryGetValue(SessionCookie, out var id) || id is null) return null;
        var key = Convert.ToHexString(Hash(id));
        if (!_sessions.TryGetValue(key, out var s)) return null;
        if (s.Until < _time.GetUtcNow())
        {
            _sessions.TryRemove(key, out _);
            return null;
        }
        return s.Csrf;
    }

    /// <summary>False while the address has used up its failed logins.</summary>
    public bool MayTry(string address)
    {
        if (!_failures.TryGetValue(address, out var f)) return true;
        if (_time.GetUtcNow() - f.Since > FailedLoginWindow)
        {
            _failures.TryRemove(address, out _);
            return true;
        }
        return f.Failures < FailedLoginsAllowed;
    }

    public void Failed(string address)
    {
        var now = _time.GetUtcNow();
        _failures.AddOrUpdate(address, _ => (1, now), (_, f) => now - f.Since > FailedLoginWindow ? (1, now) : (f.Failures + 1, f.Since));
    }

    /// <summary>A new session: its cookie value (only its hash is kept) and its CSRF token.</summary>
    public (string Cookie, string Csrf) Open()
    {
        var id = NewSecret();
        var csrf = NewSecret();
        _sessions[Convert.ToHexString(Hash(id))] = (csrf, _time.GetUtcNow() + SessionLife);
        return (id, csrf);
    }

    public void Close(HttpContext http)
    {
        if (http.Request.Cookies.TryGetValue(SessionCookie, out var id) && id is not null) _sessions.TryRemove(Convert.ToHexString(Hash(id)), out _);
    }

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool SameText(string? a, string? b) =>
        a is not null && b is not null && CryptographicOperations.FixedTimeEquals(Hash(a), Hash(b));

    public static CookieOptions CookieFor(HttpContext http, TimeSpan life) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/",
        MaxAge = life,
    };
}
