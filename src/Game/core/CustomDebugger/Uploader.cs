using System.Net;
using System.Text;
using Engine.Diagnostics;
using Engine.Objects;

namespace CustomDebugger;

/// <summary>
/// Posts a captured log file to the log server, one thread per upload. The reply, or the failure,
/// is only written to the engine's log.
/// </summary>
public class Uploader : Behaviour
{
    public const string UploadPath = "/logcats/index.php";
    public const string DefaultLogServerAddress = "http://127.0.0.1:47210";

    private static readonly Lock Gate = new();
    private static string logServerAddress = DefaultLogServerAddress;

    /// <summary>The thread of the most recent upload.</summary>
    public static Thread? SendingThread;

    /// <summary>Scheme, host and port of the log server; a deployment setting. Any thread.</summary>
    public static string LogServerAddress
    {
        get { lock (Gate) return logServerAddress; }
        set { lock (Gate) logServerAddress = value ?? DefaultLogServerAddress; }
    }

    protected override void Start() => LogcatCapture.uploader = this;

    /// <summary>Starts the upload on a new thread and returns at once.</summary>
    public void Upload(string filePath)
    {
        var address = LogServerAddress;
        var thread = new Thread(() => Send(address, filePath)) { IsBackground = true, Name = "Log upload" };
        SendingThread = thread;
        thread.Start();
    }

    internal static void Send(string address, string filePath)
    {
        try
        {
            var boundary = Boundary(DateTime.UtcNow.Ticks);
            // No default network credentials: the log server gets the file and nothing of the user's.
            using var client = new HttpClient(new SocketsHttpHandler { Credentials = null, UseCookies = false });
            using var request = new HttpRequestMessage(HttpMethod.Post, address.TrimEnd('/') + UploadPath)
            {
                Content = new BodyContent(boundary, filePath),
            };
            request.Headers.ConnectionClose = false;
            using var reply = client.Send(request);
            using var reader = new StreamReader(reply.Content.ReadAsStream());
            Log.Info(reader.ReadToEnd());
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    internal static string Boundary(long ticks) => new string('-', 27) + ticks.ToString("x");

    /// <summary>
    /// The upload body. The first section names the file without a part header, as the server
    /// expects; it carries the file's name only, so no local folder (and user name) leaves the machine.
    /// </summary>
    internal static void WriteBody(Stream output, string boundary, string filePath)
    {
        var separator = Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n");
        var fileName = Path.GetFileName(filePath);
        output.Write(separator);
        output.Write(Encoding.UTF8.GetBytes(fileName));
        output.Write(separator);
        var header = string.Format("Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\nContent-Type: {2}\r\n\r\n",
            "file", fileName, Path.GetExtension(fileName));
        output.Write(Encoding.UTF8.GetBytes(header));
        using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var block = new byte[4096];
            int read;
            while ((read = file.Read(block, 0, block.Length)) > 0) output.Write(block, 0, read);
        }
        output.Write(Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n"));
    }

    private sealed class BodyContent : HttpContent
    {
        private readonly string boundary;
        private readonly string filePath;

        public BodyContent(string boundary, string filePath)
        {
            this.boundary = boundary;
            this.filePath = filePath;
            // Set without validation: the boundary's leading hyphens are what the server splits on.
            Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
        }

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
            WriteBody(stream, boundary, filePath);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            WriteBody(stream, boundary, filePath);
            return Task.CompletedTask;
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
