/*
 * Sends a finished lab result to a server in one HTTP POST and turns the outcome into an exit
 * code. Token finds and checks the bearer token; Target checks the address and completes its path.
 * Post calls Target before it builds the request, so an address that breaks the rules throws
 * before the token goes anywhere. Bad input raises LabUsageException, while a refusal or a failed
 * connection is written to stderr and returns 1.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Rolliko.Lab;

/// <summary>
/// Posts lab.json to the designers' API (<c>POST /v1/designers/lab</c>, <c>Authorization: Bearer TOKEN</c>), so the
/// designers' page can show it beside live data. The token comes from the environment or a file, never the
/// command line (where every user of the machine can read it), and only goes over https or to this machine.
/// </summary>
public static class LabUpload
{
    public const string TokenVariable = "ROLLIKO_DESIGNERS_TOKEN";
    public const string Endpoint = "/v1/designers/lab";

    /// <summary>
    /// A given file wins, and the environment is then not consulted, even if the file turns out to
    /// be empty.
    /// </summary>
    public static string Token(string? file, Func<string, string?> env)
    {
        string? token;
        if (file is not null)
        {
            var info = new FileInfo(file);
            if (!info.Exists) throw new LabUsageException($"--designers-token-file: no such file {file}");
            // Checked before reading, so a mistaken path to a huge file is not loaded into memory.
            if (info.Length > 4096) throw new LabUsageException("--designers-token-file: too large for a token");
            token = File.ReadAllText(file).Trim();
        }
        else token = env(TokenVariable)?.Trim();
        if (string.IsNullOrEmpty(token)) throw new LabUsageException($"--upload needs the designers' token in {TokenVariable} or --designers-token-file");
        // Allows visible ASCII only. Trim has already taken off a line break at the end of the
        // file, so what is caught here is a space, control or non-ASCII character inside the
        // token.
        if (token.Any(c => c < 0x21 || c > 0x7e)) throw new LabUsageException("the designers' token has characters a header cannot carry");
        return token;
    }

    /// <summary>The endpoint under <paramref name="server"/> (a server's address, or the endpoint itself).</summary>
    public static Uri Target(string server)
    {
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new LabUsageException("--upload needs an http or https address without a user name in it");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new LabUsageException("--upload sends the designers' token: use https, or http only to this machine");
        // An address that already ends in the endpoint is returned unchanged. Otherwise the
        // endpoint goes after the existing path, so /tools/ becomes /tools/v1/designers/lab and a
        // bare server gets just the endpoint; a query is dropped.
        if (uri.AbsolutePath.TrimEnd('/').EndsWith(Endpoint, StringComparison.Ordinal)) return uri;
        return new Uri(uri, uri.AbsolutePath.TrimEnd('/') + Endpoint);
    }

    public static int Post(string server, string token, byte[] labJson, TextWriter stderr, HttpMessageHandler? handler = null)
    {
        var target = Target(server);
        // A handler passed in stays the caller's to dispose; only the client made here is
        // disposed.
        using var http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(60);
        using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(labJson) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            // Blocks until the answer comes. A connection failure arrives as HttpRequestException
            // and the timeout as TaskCanceledException, and both end in a message and 1.
            using var response = http.Send(request);
            if (response.IsSuccessStatusCode)
            {
                stderr.WriteLine($"lab: posted lab.json to {target} ({(int)response.StatusCode})");
                return 0;
            }
            var why = response.StatusCode switch
            {
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => "the server refused the designers' token",
                HttpStatusCode.NotFound => "the server has no designers' lab endpoint (or its designers' page is off)",
                HttpStatusCode.RequestEntityTooLarge => "the server finds lab.json too large",
                _ => "the server refused it",
            };
            stderr.WriteLine($"lab: posting to {target} failed: {(int)response.StatusCode} {why}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            stderr.WriteLine($"lab: posting to {target} failed: {e.Message}");
        }
        return 1;
    }
}
