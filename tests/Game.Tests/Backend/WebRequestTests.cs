/*
 * Checks WebRequest from sending to completion, with a fake backend as its handler, so nothing
 * goes over the network. Most tests go through Run, which sends a request, runs frames until it is
 * done and checks the rules shared by all requests. The abort test runs its own frames, because
 * its request gets no answer. The handler is static: the constructor installs the fake and Dispose
 * takes it out again.
 */
using HttpStatusCode = System.Net.HttpStatusCode;
using Engine.Networking;
using Engine.Runtime;

namespace GameTests.Backend;

public class WebRequestTests : GameTest
{
    private readonly FakeBackend fake = new();

    public WebRequestTests() => WebRequest.UseHandler(fake);

    public override void Dispose()
    {
        WebRequest.UseHandler(null);
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Sends the request and returns it completed. Each round waits for answers in real time and
    /// then runs one frame, as completion is delivered by a frame on the main thread. It also
    /// checks that Completed is raised exactly once.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        var completions = 0;
        request.Completed += r =>
        {
            Assert.True(MainThread.IsMainThread);
            completions++;
        };
        request.Send();
        Assert.False(request.IsDone); // never inside Send
        for (var i = 0; i < 20 && !request.IsDone; i++)
        {
            WebRequest.WaitForAnswers(TimeSpan.FromSeconds(10));
            Host.RunFrames(1);
        }
        Assert.True(request.IsDone);
        // Two further frames would bring out a second completion.
        Host.RunFrames(2);
        Assert.Equal(1, completions);
        return request;
    }

    [Fact]
    public void A_post_sends_one_plain_field_and_the_reply_keeps_its_byte_order_mark()
    {
        fake.EnqueueMarked("{\"a\":1}");
        var request = Run(WebRequest.Post("http://backend.test/p", "s", "{\"x\":\"\u00e9\"}"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        // The mark stays in Text, so a caller that parses the reply as JSON has to deal with it
        // first.
        Assert.Equal("\uFEFF{\"a\":1}", request.Text);
        var sent = fake.Snapshot().Single();
        Assert.Equal([("s", "{\"x\":\"\u00e9\"}")], sent.Fields);
        Assert.Contains("name=s", System.Text.Encoding.UTF8.GetString(sent.Body!));
        // A file name would turn the part into a file upload; the field must go out as a plain
        // form value.
        Assert.DoesNotContain("filename", System.Text.Encoding.UTF8.GetString(sent.Body!));
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_body_kept()
    {
        fake.Enqueue(_ => FakeBackend.Text("too big", HttpStatusCode.RequestEntityTooLarge));
        var request = Run(WebRequest.Get("http://backend.test/g"));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 413 Request Entity Too Large", request.Error);
        // An error status still delivers the reply body, so callers can read the server's
        // explanation.
        Assert.Equal("too big", request.Text);
    }

    /// <summary>
    /// The rows are text that is no address, a scheme other than HTTP, and a path without a host.
    /// Each ends as a connection error, and the fake records no request.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/server/time")]
    public void A_bad_address_fails_on_the_next_frame_without_a_request(string url)
    {
        var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Malformed URL", request.Error);
        Assert.Empty(fake.Snapshot());
    }

    [Fact]
    public void Abort_ends_a_running_request_at_once_and_the_late_answer_is_lost()
    {
        // Without an answer the request is still running after three frames, so Abort meets it in
        // flight.
        fake.Default = _ => null;
        var request = WebRequest.Get("http://backend.test/slow");
        var completions = 0;
        request.Completed += _ => completions++;
        request.Send();
        Host.RunFrames(3);
        request.Abort();
        // Done straight after Abort, with no frame in between.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Host.RunFrames(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_download_writes_the_file_and_reports_progress_done()
    {
        fake.Enqueue(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3, 4]) });
        var path = Path.Combine(DataFolder, "cache", "bundle.zip");
        var request = Run(WebRequest.Download("http://backend.test/b", path));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(path));
        // The body went to the file, so no copy is held in memory.
        Assert.Null(request.Bytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(4, request.DownloadedBytes);
    }

    /// <summary>
    /// A line break in a value or a space in a name is refused when the header is set, before
    /// anything is sent.
    /// </summary>
    [Theory]
    [InlineData("User-Agent", "line\nbreak")]
    [InlineData("Bad Name", "v")]
    public void A_header_that_cannot_be_sent_is_refused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://backend.test/").SetRequestHeader(name, value));
}
