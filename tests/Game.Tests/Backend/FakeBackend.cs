/*
 * Takes the place of the network below an HTTP client: it copies each request into a plain record,
 * then answers from a queue of scripted replies or, when that is empty, from a default. Tests
 * queue replies before sending and read the records afterwards through a snapshot. Recording and
 * choosing a reply happen under one lock, so requests arriving on other threads keep record order
 * and reply order in step.
 */
using System.Net;
using System.Text;

namespace GameTests.Backend;

/// <summary>A scripted HTTP handler: records each request and answers from a queue of replies (or by path).</summary>
public sealed class FakeBackend : HttpMessageHandler
{
    /// <summary>
    /// Guards the reply queue and the request list; Snapshot copies the list under it, so the
    /// returned array does not change when more requests arrive.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Queue<Func<Sent, HttpResponseMessage?>> replies = new();

    public List<Sent> Requests { get; } = [];

    /// <summary>Answers when no scripted reply is queued; null means "never answer".</summary>
    public Func<Sent, HttpResponseMessage?> Default { get; set; } = _ => Text("ok");

    public void Enqueue(Func<Sent, HttpResponseMessage?> reply)
    {
        lock (gate) replies.Enqueue(reply);
    }

    public void Enqueue(string body) => Enqueue(_ => Text(body));

    /// <summary>A reply that starts with a UTF-8 byte-order mark, as the backend marks its JSON.</summary>
    public void EnqueueMarked(string body) => Enqueue(_ => Marked(body));

    public Sent[] Snapshot()
    {
        lock (gate) return [.. Requests];
    }

    /// <summary>
    /// ByteArrayContent adds neither a byte-order mark nor a Content-Type header, so the client
    /// receives just the UTF-8 bytes of the body and the given status.
    /// </summary>
    public static HttpResponseMessage Text(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };

    public static HttpResponseMessage Marked(string body) =>
        new(HttpStatusCode.OK) { Content = new ByteArrayContent([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(body)]) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Method, address, headers and body are copied before any reply is made, so a test can
        // examine them after the client has finished with the request. Body stays null when there
        // is no content, which differs from an empty body.
        var sent = new Sent
        {
            Method = request.Method.Method,
            Url = request.RequestUri!.ToString(),
            UserAgent = request.Headers.TryGetValues("User-Agent", out var ua) ? string.Join(" ", ua) : null,
            ContentType = request.Content?.Headers.ContentType?.MediaType,
            Body = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(cancellationToken),
        };
        if (request.Content is MultipartFormDataContent form)
        {
            foreach (var part in form)
                sent.Fields.Add((part.Headers.ContentDisposition?.Name?.Trim('"') ?? "", await part.ReadAsStringAsync(cancellationToken)));
        }
        Func<Sent, HttpResponseMessage?> reply;
        lock (gate)
        {
            // Both steps share the lock, so the nth recorded request takes the nth queued reply.
            // The reply function itself runs after the lock is released and does not hold up other
            // requests.
            Requests.Add(sent);
            reply = replies.Count > 0 ? replies.Dequeue() : Default;
        }
        var response = reply(sent);
        if (response is null)
        {
            // The wait ends only through cancellation, which makes the await throw. A request with
            // a null reply therefore stays open until the client gives up on it.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new OperationCanceledException(cancellationToken);
        }
        return response;
    }

    public sealed class Sent
    {
        public string Method = "";
        public string Url = "";
        public string? UserAgent;
        public string? ContentType;
        public byte[]? Body;
        public List<(string Name, string Value)> Fields = [];

        /// <summary>
        /// Needs an absolute Url. The host and any query are left out, so tests can compare paths
        /// whatever the base address is.
        /// </summary>
        public string Path => new Uri(Url).AbsolutePath;

        /// <summary>The form field "s".</summary>
        public string S => Fields.Single(f => f.Name == "s").Value;
    }
}
