/*
 * Checks how editor data is cut and sent over HTTP. The first tests call Chunks directly and check
 * where a text is cut. The others start a loopback Server, pass its Url to SendRequest, and
 * compare two records: the posts the server logged and the (ok, text) pairs given to the callback.
 * The server logs the length of a form value instead of the value, so "default" appears as
 * user_group=7 and "1.0.0" as Version=5.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;
using Utility.EditorNetworking;

namespace GameTests.Economy;

public class EditorNetworkTests
{
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(1000, new[] { 1000 })]
    [InlineData(1001, new[] { 1000, 1 })]
    [InlineData(2500, new[] { 1000, 1000, 500 })]
    public void Texts_are_cut_into_chunks_of_1000_units(int length, int[] chunks) =>
        Assert.Equal(chunks, EditorNetworkMain.Chunks(new string('a', length)).Select(c => c.Length));

    [Fact]
    public void A_chunk_never_ends_inside_a_surrogate_pair()
    {
        // The emoji takes two UTF-16 units, at indexes 999 and 1000, so a plain cut at 1000 would
        // split it. The first chunk stops at 999 and the second holds the pair plus "b", 3 units.
        var text = new string('a', 999) + "😀" + "b";
        var chunks = EditorNetworkMain.Chunks(text);
        Assert.Equal([999, 3], chunks.Select(c => c.Length));
        Assert.Equal(text, string.Concat(chunks));
    }

    /// <summary>A content server on loopback that answers the posts with the given statuses in turn.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Task loop;

        public Server(params HttpStatusCode[] statuses)
        {
            // HttpListener needs a port number in its prefix, so a socket bound to port 0 obtains
            // a free one from the system. The probe must stop before the listener can take that
            // port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(Url);
            listener.Start();
            loop = Task.Run(async () =>
            {
                // The request number picks the status; requests past the end of the list get OK.
                // The loop has no other exit than GetContextAsync throwing once the listener is
                // stopped.
                for (var i = 0; ; i++)
                {
                    HttpListenerContext context;
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    using var reader = new StreamReader(context.Request.InputStream);
                    var form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
                    lock (Posts) Posts.Add(string.Join("&", form.AllKeys.Select(k => k + "=" + form[k]!.Length)));
                    context.Response.StatusCode = (int)(i < statuses.Length ? statuses[i] : HttpStatusCode.OK);
                    var body = Encoding.UTF8.GetBytes("{\"CurrencyStorage\":\"{}\"}");
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
            });
        }

        public string Url { get; }

        public List<string> Posts { get; } = [];

        public void Dispose()
        {
            // Stopping the listener makes the pending GetContextAsync throw, which ends the loop;
            // the wait is bounded so a stuck loop cannot hang the run.
            listener.Stop();
            listener.Close();
            loop.Wait(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public async Task A_save_posts_every_chunk_in_order_and_fails_when_one_was_refused()
    {
        // The second of three chunks is refused, yet the third is still posted, and the callback
        // runs once, with false and an empty text.
        using var server = new Server(HttpStatusCode.OK, HttpStatusCode.InternalServerError);
        var results = new List<(bool, string)>();
        await EditorNetworkMain.SendRequest("CurrencyStorage", new string('x', 2500), "1.0.0", "default", (ok, text) => results.Add((ok, text)), server.Url);
        Assert.Equal(["CurrencyStorage:0=1000&user_group=7&Version=5", "CurrencyStorage:1=1000&user_group=7&Version=5", "CurrencyStorage:2=500&user_group=7&Version=5"], server.Posts);
        Assert.Equal([(false, "")], results);
    }

    [Fact]
    public async Task A_fetch_passes_the_body_or_the_status_name()
    {
        using var server = new Server(HttpStatusCode.OK, HttpStatusCode.Forbidden);
        var results = new List<(bool, string)>();
        await EditorNetworkMain.SendRequest("ignored", "1.0.0", "default", (ok, text) => results.Add((ok, text)), server.Url);
        await EditorNetworkMain.SendRequest("ignored", "1.0.0", "default", (ok, text) => results.Add((ok, text)), server.Url);
        Assert.Equal([(true, "{\"CurrencyStorage\":\"{}\"}"), (false, "Forbidden")], results);
        Assert.Equal(["user_group=7&Version=5", "user_group=7&Version=5"], server.Posts);
    }
}
