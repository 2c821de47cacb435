/*
 * Runs the outbox, its sender and the player identity against a temporary folder, with fake HTTP
 * handlers in place of the leaderboard. A test puts a run in the folder or asks for the day's top
 * run, then calls Drain with a time limit, which returns whether the work was finished in that
 * time. It then compares what the handler was asked with what is left on disk. Scripted answers
 * posts from a list of statuses, and Board answers the two reads needed for the ghost.
 */
using System.Net;

namespace Vantrel.Rolliko.Tests;

/// <summary>The outbox keeps a run until the leaderboard gives a final answer; the sender never loses or doubles one.</summary>
public sealed class OutboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own folder and no run or
    /// identity carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so that case passes quietly too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Answers each post with the next status of its script (the last one repeats); a null is a dropped connection.</summary>
    private sealed class Scripted(params HttpStatusCode?[] answers) : HttpMessageHandler
    {
        /// <summary>
        /// Serves as the record of posts, as the position in the script and as the lock that keeps
        /// the two in step.
        /// </summary>
        public List<string> Bodies { get; } = [];
        /// <summary>Sent with every 429.</summary>
        public TimeSpan? RetryAfter { get; init; }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Bodies)
            {
                // The body is recorded before the answer is chosen, so a dropped connection counts
                // as a post as well.
                Bodies.Add(request.Content!.ReadAsStringAsync(cancellationToken).Result);
                // With two answers the third post gets index min(2, 1) = 1, the last one again.
                // The script needs at least one answer, or the index would be -1.
                var answer = answers[Math.Min(Bodies.Count - 1, answers.Length - 1)];
                if (answer is not { } code) throw new HttpRequestException("connection refused");
                var res = new HttpResponseMessage(code) { Content = new StringContent("{\"error\":\"no\"}") };
                if (code == HttpStatusCode.TooManyRequests && RetryAfter is { } after) res.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(after);
                return res;
            }
        }

        /// <summary>
        /// Both the synchronous and the asynchronous path end in Send, so the script holds
        /// whichever one the client uses. A scripted drop is thrown straight from this call, not
        /// through the returned task.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    /// <summary>
    /// Only the id differs between runs; the tests look for it in the posted body as clientRunId.
    /// </summary>
    private void Put(string id) => Outbox.Put(_folder, new Outbox.Claim(id, "2027-01-02", 42, 3, "1.0.0"), [1, 2, 3]);

    /// <summary>
    /// Each row gives the answers in order, the number of posts expected and the number of
    /// refusals. A 422 is final like a 202: it empties the outbox too, but is counted in Refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { HttpStatusCode.Accepted }, 1, 0)]
    [InlineData(new[] { HttpStatusCode.UnprocessableEntity }, 1, 1)]
    // Away, then busy, then taken: retried until the final answer, which alone removes the file.
    [InlineData(new[] { (HttpStatusCode)0, HttpStatusCode.ServiceUnavailable, HttpStatusCode.TooManyRequests, HttpStatusCode.Accepted }, 4, 0)]
    public void A_run_leaves_the_outbox_only_on_a_final_answer(HttpStatusCode[] script, int posts, int refused)
    {
        Put("run1");
        // Attribute arguments cannot be nullable, so the rows write a dropped connection as status
        // 0, which becomes null here.
        var handler = new Scripted([.. script.Select(c => c == 0 ? (HttpStatusCode?)null : c)]);
        var log = new List<string>();
        using var sender = new OutboxSender(_folder, new Uri("http://127.0.0.1:9/"), l => { lock (log) log.Add(l); }, handler: handler);
        Assert.True(sender.Drain(TimeSpan.FromSeconds(30)), "the outbox did not empty");
        Assert.Empty(Outbox.Pending(_folder));
        Assert.Equal(posts, handler.Bodies.Count);
        Assert.Equal(refused, sender.Refused);
        // Every post is the same run with this install's identity; the token is in the body, never in the outbox file.
        var id = PlayerIdentity.LoadOrCreate(_folder, _ => { });
        // The identity is read from the folder the sender worked in, so its id must be the one
        // posted. The count checked above ensures there are bodies to look at.
        Assert.All(handler.Bodies, b => Assert.Contains($"\"player\":\"{id.Id}\"", b));
        Assert.All(handler.Bodies, b => Assert.Contains("\"clientRunId\":\"run1\"", b));
    }

    [Fact]
    public void A_429_with_retry_after_waits_as_long_as_the_server_says_not_the_short_backoff()
    {
        Put("run1");
        // The second answer would accept the run, so a retry that came too early would show both
        // as a second body and as an emptied outbox.
        var handler = new Scripted(HttpStatusCode.TooManyRequests, HttpStatusCode.Accepted) { RetryAfter = TimeSpan.FromHours(1) };
        using var sender = new OutboxSender(_folder, new Uri("http://127.0.0.1:9/"), _ => { }, handler: handler);
        // The plain backoff would have posted again after a second.
        Assert.False(sender.Drain(TimeSpan.FromSeconds(2.5)));
        Assert.Single(handler.Bodies);
        Assert.Single(Outbox.Pending(_folder));
    }

    [Fact]
    public void A_name_changed_while_the_sender_runs_goes_with_the_next_run()
    {
        Put("run1");
        var handler = new Scripted(HttpStatusCode.Accepted);
        using var sender = new OutboxSender(_folder, new Uri("http://127.0.0.1:9/"), _ => { }, handler: handler);
        // The first run must be gone before the rename, or it could be posted under the new name.
        Assert.True(sender.Drain(TimeSpan.FromSeconds(30)));
        // The Daily screen keeps a new name between two runs.
        PlayerIdentity.Rename(_folder, "Zoë", _ => { });
        Put("run2");
        Assert.True(sender.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, handler.Bodies.Count);
        // The search text stops before the ë, so it would match however that letter is escaped.
        Assert.DoesNotContain("\"name\":\"Zo", handler.Bodies[0]);
        Assert.Contains("\"name\":\"Zo\\u00EB\"", handler.Bodies[1]);
    }

    [Fact]
    public void A_server_that_never_answers_keeps_the_run_for_the_next_start()
    {
        Put("run2");
        // The cast makes a script of one null answer; a bare null would be taken as the whole
        // array. The sender is disposed before the folder is examined.
        using (var sender = new OutboxSender(_folder, new Uri("http://127.0.0.1:9/"), _ => { }, handler: new Scripted((HttpStatusCode?)null)))
            Assert.False(sender.Drain(TimeSpan.FromMilliseconds(300)));
        Assert.Single(Outbox.Pending(_folder));
        Assert.DoesNotContain(PlayerIdentity.LoadOrCreate(_folder, _ => { }).Token, File.ReadAllText(Outbox.Pending(_folder)[0]));
    }

    /// <summary>Answers the board's reads: the day's top list, then the recording it names.</summary>
    private sealed class Board(HttpStatusCode top) : HttpMessageHandler
    {
        public List<string> Asked { get; } = [];

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.PathAndQuery;
            lock (Asked) Asked.Add($"{request.Method} {path}");
            // The list is sent even with a failing status, so the sender has to go by the status
            // and not by a readable body.
            if (path.EndsWith("/top?n=1", StringComparison.Ordinal))
                return new HttpResponseMessage(top) { Content = new StringContent("""[{"runId":7,"score":9}]""") };
            if (path.EndsWith("/runs/7/replay", StringComparison.Ordinal))
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([4, 5, 6]) };
            // Any other request is answered 404 but still recorded in Asked, so a stray one breaks
            // the expected count.
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.ServiceUnavailable, false)]
    public void The_days_top_run_is_fetched_for_the_ghost_or_the_failure_said(HttpStatusCode top, bool fetched)
    {
        var handler = new Board(top);
        var log = new List<string>();
        var file = Path.Combine(_folder, "ghost.rpl");
        using var sender = new OutboxSender(_folder, new Uri("http://127.0.0.1:9/"), l => { lock (log) log.Add(l); }, handler: handler);
        sender.FetchTop(new DateOnly(2027, 1, 2), file);
        // The file and the log are judged only after Drain, so this relies on it waiting for the
        // fetch as well as for posts.
        Assert.True(sender.Drain(TimeSpan.FromSeconds(30)));

        Assert.Equal(fetched ? [4, 5, 6] : null, File.Exists(file) ? File.ReadAllBytes(file) : null);
        // A good answer leads to two requests, the list and then the recording of run 7; after a
        // failed list the recording must not be asked for.
        Assert.Equal(fetched ? 2 : 1, handler.Asked.Count);
        Assert.Equal(fetched ? 0 : 1, log.Count(l => l.Contains("top run could not be fetched", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_damaged_identity_is_kept_aside_and_a_new_one_made()
    {
        // Nothing has been put in the outbox here, so the folder has to be made first.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, PlayerIdentity.FileName), "{not json");
        var warnings = new List<string>();
        var id = PlayerIdentity.LoadOrCreate(_folder, warnings.Add);
        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(_folder, PlayerIdentity.FileName + ".corrupt-*"));
        // Loading again must give an equal identity, which shows the new one was written to disk
        // and not only returned.
        Assert.Equal(id, PlayerIdentity.LoadOrCreate(_folder, warnings.Add));
        Assert.Equal(32, id.Id.Length);
    }
}
