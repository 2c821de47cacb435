using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Rolliko.Server.Tests;

/// <summary>
/// The built server program as its own process on a loopback port it picks itself, so it can be killed like a real one.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process p) => _p = p;

    public Uri Url { get; private set; } = null!;
    public bool HasExited => _p.HasExited;

    /// <summary>What it printed so far (for a failing test's message).</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        // The program beside the tests (copied there as a referenced project), run by the same dotnet that runs them.
        var dll = Path.Combine(AppContext.BaseDirectory, "Rolliko.Server.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        // Every test client posts from the one loopback address: its queue cap is lifted (a later flag overrides it).
        foreach (var a in (string[])[dll, "--urls", "http://127.0.0.1:0", "--posts-per-minute", "1000000", "--queue-per-address", "1000000", .. args]) psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var p = Process.Start(psi)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new ServerProcess(p);
        void Read(string? line)
        {
            if (line is null) return;
            lock (server._output) server._output.AppendLine(line);
            if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Value));
        }
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server stopped before it listened:\n" + server.Output));
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            server.Url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(90));
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public int Pid => _p.Id;

    /// <summary>SIGTERM, as a service manager stops it; whether it exited within <paramref name="within"/>.</summary>
    public bool Terminate(TimeSpan within)
    {
        using (var kill = Process.Start("kill", ["-TERM", _p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        return _p.WaitForExit(within);
    }

    /// <summary>The most memory the process has held so far (VmHWM), in bytes.</summary>
    public long PeakRss()
    {
        if (_p.HasExited) return PeakRssSeen;
        var line = File.ReadLines($"/proc/{_p.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return PeakRssSeen = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>The last <see cref="PeakRss"/> read.</summary>
    public long PeakRssSeen { get; private set; }

    /// <summary>SIGKILL: no shutdown, no flush, no finishing the jobs in hand.</summary>
    public void Kill()
    {
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.WaitForExit(30_000);
    }

    public HttpClient Client() => new() { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A client whose connections come from another loopback address (127.0.0.2 …), as another household's would.</summary>
    public HttpClient ClientFrom(string address)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address), 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(30) };
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }

    /// <summary>One post as the game's outbox makes it; the status, the run's id and whether it was there already.</summary>
    public static async Task<(int Status, long Id, bool Duplicate, HttpResponseMessage Response)> PostAsync(HttpClient http, Player p, JsonObject body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(body) };
        req.Headers.Add("X-Rolliko-Player", p.Id);
        var res = await http.SendAsync(req);
        if ((int)res.StatusCode != 202) return ((int)res.StatusCode, 0, false, res);
        var answer = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement;
        return (202, answer.GetProperty("id").GetInt64(), answer.GetProperty("duplicate").GetBoolean(), res);
    }

    /// <summary>Waits (bounded) until none of the runs is pending; their states by id.</summary>
    public static async Task<Dictionary<long, string>> VerdictsAsync(HttpClient http, IEnumerable<long> ids, TimeSpan within)
    {
        var states = ids.Distinct().ToDictionary(id => id, _ => "pending");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var id in states.Where(s => s.Value == "pending").Select(s => s.Key).ToList())
            {
                using var res = await http.GetAsync($"/v1/runs/{id}");
                states[id] = res.IsSuccessStatusCode
                    ? JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString()!
                    : $"answered {(int)res.StatusCode}";
            }
            var pending = states.Count(s => s.Value == "pending");
            if (pending == 0) return states;
            Assert.True(clock.Elapsed < within, $"{pending} runs still pending after {within.TotalSeconds:0} s");
            await Task.Delay(100);
        }
    }
}
