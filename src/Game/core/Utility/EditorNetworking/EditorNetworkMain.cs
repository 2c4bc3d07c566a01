using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine.Diagnostics;

namespace Utility.EditorNetworking;

/// <summary>
/// The content editor's side of the content server: a save that posts a text in numbered chunks, one
/// at a time, and a fetch of a group and version. Content-editor only; nothing in the game calls it.
/// </summary>
public static class EditorNetworkMain
{
    public const string SaverPath = "/server/content_data2/saver";
    public const string GeterPath = "/server/content_data2/geter";

    /// <summary>Longest chunk in UTF-16 units.</summary>
    public const int ChunkLength = 1000;

    /// <summary>The content server's base address, a setting of the editor.</summary>
    public static string baseUrl = "http://127.0.0.1:47210";

    /// <summary>The editor's token, sent as a bearer credential; the server refuses content without it.</summary>
    public static string? token;

    public static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static string defaultPostUrl => baseUrl.TrimEnd('/') + SaverPath;

    public static string defaultGetUrl => baseUrl.TrimEnd('/') + GeterPath;

    /// <summary>
    /// Saves <paramref name="data"/> under <paramref name="key"/>: every chunk is posted even when one
    /// fails; <paramref name="responseAction"/> gets true only when all were taken. A network failure
    /// ends the task with that failure and no callback.
    /// </summary>
    public static async Task SendRequest(string key, string data, string version, string group, Action<bool, string> responseAction, string? url = null)
    {
        url ??= defaultPostUrl;
        var allSent = true;
        var chunks = Chunks(data);
        for (var i = 0; i < chunks.Count; i++)
        {
            using var body = new FormUrlEncodedContent(
            [
                new(key + ":" + i.ToString(CultureInfo.InvariantCulture), chunks[i]),
                new("user_group", group),
                new("Version", version),
            ]);
            using var reply = await Post(url, body).ConfigureAwait(false);
            await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                allSent = false;
                Log.Error(StatusName(reply.StatusCode));
            }
        }
        responseAction(allSent, "");
    }

    /// <summary>Fetches the content of <paramref name="group"/> and <paramref name="version"/>; <paramref name="key"/> is not sent.</summary>
    public static async Task SendRequest(string key, string version, string group, Action<bool, string> responseAction, string? url = null)
    {
        _ = key;
        url ??= defaultGetUrl;
        using var body = new FormUrlEncodedContent([new("user_group", group), new("Version", version)]);
        using var reply = await Post(url, body).ConfigureAwait(false);
        var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (reply.IsSuccessStatusCode)
        {
            responseAction(true, text);
            return;
        }
        var status = StatusName(reply.StatusCode);
        Log.Error(status);
        responseAction(false, status);
    }

    /// <summary>
    /// <paramref name="data"/> cut into chunks of at most <see cref="ChunkLength"/> units; a chunk never
    /// ends between the halves of a surrogate pair (each half alone would reach the server as U+FFFD).
    /// An empty text is one empty chunk.
    /// </summary>
    public static List<string> Chunks(string data)
    {
        var chunks = new List<string>();
        var start = 0;
        do
        {
            var length = Math.Min(ChunkLength, data.Length - start);
            if (start + length < data.Length && length > 1 && char.IsHighSurrogate(data[start + length - 1])) length--;
            chunks.Add(data.Substring(start, length));
            start += length;
        }
        while (start < data.Length);
        return chunks;
    }

    private static Task<HttpResponseMessage> Post(string url, HttpContent body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client.SendAsync(request);
    }

    private static string StatusName(HttpStatusCode code) => Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture);
}
