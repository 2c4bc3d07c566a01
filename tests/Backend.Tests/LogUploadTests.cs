/*
 * Checks that log uploads in the game uploader's unusual multipart form are accepted, stored with
 * their file name and trimmed to the newest ones. Upload builds the request by hand, the test
 * sends three of them, and the result is read straight from the log_uploads table.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Backend.Http;
using Microsoft.Data.Sqlite;

namespace BackendTests;

public sealed class LogUploadTests
{
    /// <summary>The body as the game's uploader writes it: the file's name, then its part (the game's own test sends through the uploader itself).</summary>
    internal static HttpRequestMessage Upload(string url, string fileText)
    {
        // A fixed date gives the same boundary on each run; written in hex, the ticks add only
        // letters and digits.
        var boundary = "---------------------------" + new DateTime(2026, 5, 1).Ticks.ToString("x", CultureInfo.InvariantCulture);
        // The first section is a bare file name with no headers, which the framework's own
        // multipart class would not write, so the body is put together as text.
        var body = "\r\n--" + boundary + "\r\n"
            + "logcat_data.txt"
            + "\r\n--" + boundary + "\r\n"
            + "Content-Disposition: form-data; name=\"file\"; filename=\"logcat_data.txt\"\r\nContent-Type: .txt\r\n\r\n"
            + fileText
            + "\r\n--" + boundary + "--\r\n";
        return new HttpRequestMessage(HttpMethod.Post, url + RequestPaths.LogUpload)
        {
            Content = TestServer.Raw(body, "multipart/form-data; boundary=" + boundary),
        };
    }

    [Fact]
    public async Task Uploads_are_stored_and_only_the_newest_kept()
    {
        await using var server = await TestServer.CreateAsync();
        foreach (var text in new[] { "first", "second\r\nline", "third" })
            Assert.Equal((HttpStatusCode.OK, "ok"), await server.Send(Upload(server.Url, text)));

        using var connection = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT file_name, content FROM log_uploads ORDER BY id;";
        using var reader = command.ExecuteReader();
        var stored = new List<string>();
        while (reader.Read())
            stored.Add(reader.GetString(0) + ":" + Encoding.UTF8.GetString((byte[])reader.GetValue(1)));

        // Two uploads are kept, so "first" is gone. The line break inside "second" survives, since
        // only a boundary line ends the file's content.
        Assert.Equal(["logcat_data.txt:second\r\nline", "logcat_data.txt:third"], stored);
    }
}
