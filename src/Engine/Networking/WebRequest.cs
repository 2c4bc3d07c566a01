using System.Net.Http.Headers;
using System.Text;
using Engine.Runtime;

namespace Engine.Networking;

/// <summary>
/// One HTTP request: a GET, a download to a file, or a multipart form post. <see cref="Send"/>
/// starts it on the thread pool; the engine polls it once per frame (before Update) and only then
/// does it read as done, so <see cref="IsDone"/>, the result fields and <see cref="Completed"/>
/// change on the main thread only. A status outside 200-299 is a <see cref="WebRequestResult.ProtocolError"/>.
/// The body is kept as bytes; <see cref="Text"/> decodes them as UTF-8 without dropping a leading
/// byte-order mark, which some readers expect to see. All requests share one HTTP client.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";

    private readonly WebForm? form;
    private readonly string? filePath;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private CancellationTokenSource? cancel;
    private Task? work;
    private Outcome? finished;
    private long received;
    private long expected = -1;
    private bool started;
    private volatile bool aborted;
    private bool disposed;

    private WebRequest(string url, HttpMethod method, WebForm? form, string? filePath)
    {
        Url = url ?? "";
        Method = method.Method;
        this.form = form;
        this.filePath = filePath;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A GET whose body is written to <paramref name="filePath"/> (through a temporary file, moved into place on success).</summary>
    public static WebRequest Download(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new(url, HttpMethod.Get, null, filePath);
    }

    /// <summary>A multipart form post of the given fields.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, HttpMethod.Post, form, null);
    }

    /// <summary>A multipart form post of one plain text field.</summary>
    public static WebRequest Post(string url, string fieldName, string value) => Post(url, new WebForm().AddField(fieldName, value));

    public string Url { get; }

    public string Method { get; }

    /// <summary>Real seconds after which the request stops itself with <see cref="TimeoutError"/>; 0 (the default) for none.</summary>
    public float TimeoutSeconds { get; set; }

    /// <summary>True once the engine has seen the request end (or it was aborted). Main thread.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>Why the request failed, or null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body as received (also for an error status); null for a download to a file or when nothing came.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body decoded as UTF-8 from its bytes; a leading byte-order mark stays as U+FEFF.</summary>
    public string? Text => Bytes is null ? null : Encoding.UTF8.GetString(Bytes);

    /// <summary>Bytes of the body received so far. Any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>0 to 1 while the body arrives when its length is known (else 0 until done); 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Raised once on the main thread when the request is done, whatever the result.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Sets a request header. Throws <see cref="ArgumentException"/> for a name or value that cannot be sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (started) throw new InvalidOperationException("Headers are set before the request is sent.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name)) throw new ArgumentException($"'{name}' is not a header name.", nameof(name));
        if (value.Any(c => c is < ' ' or > '~' && c != '\t')) throw new ArgumentException($"The value of header '{name}' holds characters that cannot be sent.", nameof(value));
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    /// <summary>Starts the request. Main thread; once per request.</summary>
    public void Send()
    {
        MainThread.Assert();
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started) throw new InvalidOperationException("A request is sent once.");
        started = true;
        WebRequestPump.Track(this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Volatile.Write(ref finished, new Outcome(WebRequestResult.ConnectionError, "Malformed URL: " + Url, 0, null));
            return;
        }
        cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0f) cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var token = cancel.Token;
        var client = WebRequestClient.Current;
        // Counted as background work, so headless runs give the answer real time to arrive.
        BackgroundWork.Begin();
        work = Task.Run(() => RunAsync(client, uri, token), CancellationToken.None);
    }

    /// <summary>Stops a running request at once: it is done with <see cref="WebRequestResult.Aborted"/> and "Request aborted". Main thread.</summary>
    public void Abort()
    {
        MainThread.Assert();
        if (IsDone) return;
        started = true;
        aborted = true;
        cancel?.Cancel();
        Finish(new Outcome(WebRequestResult.Aborted, AbortedError, 0, null));
    }

    public void Dispose()
    {
        if (disposed) return;
        if (started && !IsDone && MainThread.IsMainThread) Abort();
        else cancel?.Cancel();
        disposed = true;
        Bytes = null;
        Completed = null;
        cancel?.Dispose();
        cancel = null;
    }

    /// <summary>Replaces the process's HTTP client by one over <paramref name="handler"/> (null: the default). For tests.</summary>
    public static void UseHandler(HttpMessageHandler? handler) => WebRequestClient.Use(handler);

    /// <summary>
    /// Blocks until every running request has its answer (or failure) ready for the next frame's
    /// poll, or <paramref name="timeout"/> passes; false on timeout. For tests and tools that step
    /// frames faster than real time. Main thread.
    /// </summary>
    public static bool WaitForAnswers(TimeSpan timeout)
    {
        var pending = WebRequestPump.Pending().Select(r => r.work).OfType<Task>().ToArray();
        return pending.Length == 0 || Task.WaitAll(pending, timeout);
    }

    /// <summary>Takes the background result once it is there; false while still running.</summary>
    internal bool TryComplete()
    {
        var outcome = Volatile.Read(ref finished);
        if (outcome is null) return false;
        Finish(outcome);
        return true;
    }

    /// <summary>The runtime was reset under the request: stop it without callbacks.</summary>
    internal void Abandon()
    {
        cancel?.Cancel();
        IsDone = true;
        Result = WebRequestResult.Aborted;
        Error = AbortedError;
        Completed = null;
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone) return;
        IsDone = true;
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.Code;
        Bytes = outcome.Body;
        WebRequestPump.Untrack(this);
        var done = Completed;
        Completed = null;
        if (done is null) return;
        try { done(this); }
        catch (Exception e) { Diagnostics.Log.Exception(e); }
    }

    private async Task RunAsync(HttpClient client, Uri uri, CancellationToken token)
    {
        Outcome outcome;
        string? partial = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (form is not null) message.Content = form.ToContent();
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref expected, length);
            var code = (long)response.StatusCode;
            var success = response.IsSuccessStatusCode;
            byte[]? body;
            await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                if (filePath is not null && success)
                {
                    partial = filePath + ".part";
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                    await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                        await CopyAsync(stream, file, token).ConfigureAwait(false);
                    File.Move(partial, filePath, overwrite: true);
                    partial = null;
                    body = null;
                }
                else
                {
                    using var memory = new MemoryStream();
                    await CopyAsync(stream, memory, token).ConfigureAwait(false);
                    body = memory.ToArray();
                }
            }
            outcome = success
                ? new Outcome(WebRequestResult.Success, null, code, body)
                : new Outcome(WebRequestResult.ProtocolError, "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? ""), code, body);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.Aborted, aborted ? AbortedError : TimeoutError, 0, null);
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, ConnectionText(e), 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, e.Message, 0, null);
        }
        finally
        {
            if (partial is not null)
            {
                try { File.Delete(partial); }
                catch (IOException) { }
            }
        }
        Volatile.Write(ref finished, outcome);
        BackgroundWork.End();
    }

    private async Task CopyAsync(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Add(ref received, n);
        }
    }

    private static string ConnectionText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ResponseEnded => "Connection closed before the response ended",
        _ => e.Message,
    };

    private static bool IsToken(string name) => name.All(c => c is > ' ' and < '\u007f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0);

    private sealed record Outcome(WebRequestResult Result, string? Error, long Code, byte[]? Body);
}
