/*
 * Checks the upload of lab JSON to the designers' endpoint: the request sent, the exit code, which
 * addresses are accepted and where the token is read from. Recorder takes the place of the
 * network, so Post runs in full against a chosen status and leaves its request behind for the
 * assertions.
 */
using System.Net;

namespace Rolliko.Lab.Tests;

public class UploadTests
{
    private sealed class Recorder(HttpStatusCode answer) : HttpMessageHandler
    {
        public HttpRequestMessage? Request;
        public byte[]? Body;

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Request = request;
            // The body is read into an array while the request is being sent, so the test can
            // compare it after Post has returned.
            Body = request.Content!.ReadAsByteArrayAsync(cancellationToken).Result;
            return new HttpResponseMessage(answer);
        }

        /// <summary>
        /// Both ways of sending end in Send, so the request is recorded whichever one the upload
        /// uses.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    [Fact]
    public void Lab_json_goes_to_the_designers_endpoint_with_the_bearer_token()
    {
        var handler = new Recorder(HttpStatusCode.Created);
        var body = "{\"players\": 1}"u8.ToArray();
        Assert.Equal(0, LabUpload.Post("http://127.0.0.1:5000", "s3cret", body, TextWriter.Null, handler));
        Assert.Equal("http://127.0.0.1:5000/v1/designers/lab", handler.Request!.RequestUri!.ToString());
        Assert.Equal(HttpMethod.Post, handler.Request.Method);
        Assert.Equal("Bearer s3cret", handler.Request.Headers.Authorization!.ToString());
        Assert.Equal("application/json", handler.Request.Content!.Headers.ContentType!.MediaType);
        Assert.Equal(body, handler.Body);
    }

    [Theory]
    [InlineData(HttpStatusCode.Unauthorized, "refused the designers' token")]
    [InlineData(HttpStatusCode.NotFound, "no designers' lab endpoint")]
    public void A_refusal_is_a_failure_with_its_reason(HttpStatusCode answer, string reason)
    {
        var err = new StringWriter();
        Assert.Equal(1, LabUpload.Post("https://example.test", "t", [], err, new Recorder(answer)));
        Assert.Contains(reason, err.ToString());
        // The error text must not repeat the authorization header.
        Assert.DoesNotContain("Bearer", err.ToString());
    }

    [Theory]
    [InlineData("http://designers.example.com")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("https://user:pw@example.com")]
    [InlineData("not a url")]
    public void The_token_only_travels_over_https_or_to_this_machine(string url) =>
        Assert.Throws<LabUsageException>(() => LabUpload.Target(url));

    [Fact]
    public void The_token_comes_from_the_environment_or_a_file()
    {
        // The lookup is passed in as a function, so the real environment is not touched.
        // Surrounding blanks and the newline are trimmed.
        Assert.Equal("abc", LabUpload.Token(null, v => v == LabUpload.TokenVariable ? " abc\n" : null));
        Assert.Throws<LabUsageException>(() => LabUpload.Token(null, _ => null));
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "from-file\n");
            // A given file wins over the environment, and its trailing newline is dropped.
            Assert.Equal("from-file", LabUpload.Token(file, _ => "from-env"));
        }
        finally { File.Delete(file); }
    }
}
