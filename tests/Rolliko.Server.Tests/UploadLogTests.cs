/*
 * Starts the real server program and sends it two uploads over raw sockets that promise more than
 * they deliver, then reads the process's printed output. Raw sockets are used because the test
 * must stall or close in the middle of a body. The output arrives asynchronously, so it is polled
 * until both lines are there, and only then checked for errors and stack traces.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Rolliko.Server.Tests;

/// <summary>What the operator's log shows of uploads that never arrive whole.</summary>
public sealed class UploadLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-uploads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_slow_body_and_a_dropped_one_leave_one_line_each_and_no_stack_trace()
    {
        // Disposed when the test method ends, so the process is dead before Dispose deletes its
        // data folder.
        using var server = await ServerProcess.StartAsync("--data-dir", _folder, "--verifiers", "0");
        // Announces 100000 bytes of body but carries only the first 10, so the server goes on
        // waiting for the rest.
        var head = $"POST /v1/runs HTTP/1.1\r\nHost: {server.Url.Authority}\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{{\"player\":";

        // Slow: a few bytes, then nothing; the server's minimum data rate closes it with 408.
        using (var slow = new TcpClient())
        {
            await slow.ConnectAsync(server.Url.Host, server.Url.Port);
            var stream = slow.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var answer = new byte[512];
            // A connection closed without an answer reads as 0 bytes and fails the check below;
            // the 60 s bound keeps a silent server from hanging the test.
            var n = await stream.ReadAsync(answer).AsTask().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("HTTP/1.1 408", Encoding.ASCII.GetString(answer, 0, n));
        }
        // Dropped: the connection closes halfway through the body.
        using (var dropped = new TcpClient())
        {
            await dropped.ConnectAsync(server.Url.Host, server.Url.Port);
            await dropped.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
            dropped.Client.Shutdown(SocketShutdown.Both);
        }

        var clock = Stopwatch.StartNew();
        while (Count(server.Output, "cut short") < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the log has no line for each upload:\n" + server.Output);
            await Task.Delay(50);
        }
        // The loop also ends on more than two, so the exact count is checked here.
        Assert.Equal(2, Count(server.Output, "cut short"));
        Assert.DoesNotContain("fail:", server.Output);
        Assert.DoesNotContain("   at ", server.Output);
    }

    /// <summary>
    /// Measures how much shorter the text gets without the phrase: two hits of the 9-letter "cut
    /// short" remove 18 characters, and 18 / 9 = 2.
    /// </summary>
    private static int Count(string text, string what) => (text.Length - text.Replace(what, "", StringComparison.Ordinal).Length) / what.Length;
}
