/*
 * Sends malformed, oversized or misdirected requests and checks how they are turned down. Cases
 * maps a readable name to a path, a body factory and the expected status; CaseNames feeds those
 * names to the theory, which looks the entry up again and posts it. A snapshot of the store before
 * and after shows whether the refusal left a trace. The server is a class fixture shared by all
 * these tests, which xUnit runs one after another within a class, so no other test here writes
 * between the two snapshots.
 */
using System.Net;
using System.Text;
using Backend.Http;
using static BackendTests.TestServer;

namespace BackendTests;

/// <summary>Refused requests get a non-2xx status with a reason, and leave every stored row as it was.</summary>
public sealed class BadInputTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// A well-formed save, so that cases using it are refused for the one thing they get wrong and
    /// not for the save itself.
    /// </summary>
    private const string Save = """{"lastChange":"2026-05-01T10:20:30Z","saves":[]}""";

    /// <summary>
    /// Builds the shape the form cases start from: one multipart field named "s" without a file
    /// name. Cases about the envelope itself build their content by hand.
    /// </summary>
    private static HttpContent Form(string s) => new MultipartFormDataContent { { new StringContent(s), "s" } };

    /// <summary>
    /// The fields must begin with a comma, since they follow the guest identity inside the same
    /// object: Body(",\"platform\":1") appends one member.
    /// </summary>
    private static string Body(string fields) => "{" + Guest("dev-bad") + fields + "}";

    /// <summary>
    /// The count covers the field's content alone; boundary lines and part headers come on top, so
    /// the body sent is somewhat larger.
    /// </summary>
    private static HttpContent Chunked(int bytes)
    {
        var form = new MultipartFormDataContent("b");
        form.Add(new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(new string('x', bytes)))), "s");
        return form;
    }

    /// <summary>
    /// Bodies are factories because a request's content is used up by sending it, so each run needs
    /// a new one. Statuses follow the stage that refuses: 415 when the content type is not usable
    /// multipart, 413 for the bodies padded with 70,000 characters, 400 for a form or value that is
    /// wrong. To add a case, start from a valid request and break one thing, otherwise it may pass
    /// for the wrong reason. "unknown social type" relies on the guest identity containing "none"
    /// in quotes; without it the Replace changes nothing and an ordinary request goes out.
    /// </summary>
    private static readonly Dictionary<string, (string Path, Func<HttpContent> Content, HttpStatusCode Status)> Cases = new()
    {
        ["not multipart"] = (RequestPaths.SendUserInfo, () => Raw(Body(",\"Name\":\"A\",\"data\":" + Embed(Save)), "application/json"), HttpStatusCode.UnsupportedMediaType),
        ["no boundary"] = (RequestPaths.SendUserInfo, () => Raw("--x\r\n", "multipart/form-data"), HttpStatusCode.UnsupportedMediaType),
        ["malformed multipart"] = (RequestPaths.SendUserInfo, () => Raw("--b\r\nContent-Disposition: form-data; name=\"s\"\r\n\r\n{\"Version\":", "multipart/form-data; boundary=b"), HttpStatusCode.BadRequest),
        ["garbage between boundaries"] = (RequestPaths.GetSettings, () => Raw("--b\r\nnot a header\r\n\r\nx\r\n--b--\r\n", "multipart/form-data; boundary=b"), HttpStatusCode.BadRequest),
        ["field with another name"] = (RequestPaths.GetSettings, () => new MultipartFormDataContent { { new StringContent("{\"Version\":\"1\"}"), "t" } }, HttpStatusCode.BadRequest),
        ["a second field"] = (RequestPaths.GetSettings, () => new MultipartFormDataContent { { new StringContent("{\"Version\":\"1\"}"), "s" }, { new StringContent("1"), "t" } }, HttpStatusCode.BadRequest),
        ["a file part"] = (RequestPaths.GetSettings, () => new MultipartFormDataContent { { new StringContent("{\"Version\":\"1\"}"), "s", "s.json" } }, HttpStatusCode.BadRequest),
        ["s not JSON"] = (RequestPaths.GetSettings, () => Form("{\"Version\":"), HttpStatusCode.BadRequest),
        ["s an array"] = (RequestPaths.GetSettings, () => Form("[]"), HttpStatusCode.BadRequest),
        ["Version a number"] = (RequestPaths.GetSettings, () => Form("{\"Version\":1}"), HttpStatusCode.BadRequest),
        ["duplicate member"] = (RequestPaths.GetSettings, () => Form("{\"Version\":\"1\",\"Version\":\"2\"}"), HttpStatusCode.BadRequest),
        ["identity missing"] = (RequestPaths.SendUserInfo, () => Form("{\"Version\":\"1.0\",\"Name\":\"A\",\"data\":" + Embed(Save) + "}"), HttpStatusCode.BadRequest),
        ["empty device id"] = (RequestPaths.GetUserInfo, () => Form("{" + Guest("") + ",\"platform\":1}"), HttpStatusCode.BadRequest),
        ["unknown social type"] = (RequestPaths.GetUserInfo, () => Form(Body(",\"platform\":1").Replace("\"none\"", "\"iosid\"")), HttpStatusCode.BadRequest),
        ["signed in as a placeholder id"] = (RequestPaths.SendUserInfo, () => Form("{" + SignedIn("editor_id", "d") + ",\"Name\":\"A\",\"data\":" + Embed(Save) + "}"), HttpStatusCode.BadRequest),
        ["name holding error code"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"x Error Code y\",\"data\":" + Embed(Save))), HttpStatusCode.BadRequest),
        ["name too long"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"" + new string('n', 1025) + "\",\"data\":" + Embed(Save))), HttpStatusCode.BadRequest),
        ["save not JSON"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"A\",\"data\":\"{\"")), HttpStatusCode.BadRequest),
        ["save without saves"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"A\",\"data\":" + Embed("""{"lastChange":"2026-05-01T10:20:30Z"}"""))), HttpStatusCode.BadRequest),
        ["save record of the wrong shape"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"A\",\"data\":" + Embed("""{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":1,"info":"a"}]}"""))), HttpStatusCode.BadRequest),
        ["data as an object, not a text"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"A\",\"data\":" + Save)), HttpStatusCode.BadRequest),
        ["session flag missing"] = (RequestPaths.Session, () => Form(Body(",\"data\":" + Embed("{}"))), HttpStatusCode.BadRequest),
        ["score below zero"] = (RequestPaths.SetLeaderboardValue, () => Form(Body(",\"data\":" + Embed("""{"board":"m","newValue":-5.0}"""))), HttpStatusCode.BadRequest),
        ["score not whole"] = (RequestPaths.SetLeaderboardValue, () => Form(Body(",\"data\":" + Embed("""{"board":"m","newValue":5.5}"""))), HttpStatusCode.BadRequest),
        ["score as text"] = (RequestPaths.SetLeaderboardValue, () => Form(Body(",\"data\":" + Embed("""{"board":"m","newValue":"5"}"""))), HttpStatusCode.BadRequest),
        ["empty board key"] = (RequestPaths.SetLeaderboardValue, () => Form(Body(",\"data\":" + Embed("""{"board":"","newValue":5.0}"""))), HttpStatusCode.BadRequest),
        ["page zero"] = (RequestPaths.GetLeaderboard, () => Form(Body(",\"data\":" + Embed("""{"board":"m","page":0}"""))), HttpStatusCode.BadRequest),
        ["target ids not a list"] = (RequestPaths.GetScriptables, () => Form(Body(",\"data_key\":" + Embed("""{"targetIds":"MapsList","lastDataUpdate":""}"""))), HttpStatusCode.BadRequest),
        ["empty push token"] = (RequestPaths.SendPushToken, () => Form(Body(",\"PushToken\":\"\"")), HttpStatusCode.BadRequest),
        ["declared body over the limit"] = (RequestPaths.SendUserInfo, () => Form(Body(",\"Name\":\"A\",\"data\":" + Embed(Save) + ",\"pad\":\"" + new string('p', 70_000) + "\"")), HttpStatusCode.RequestEntityTooLarge),
        ["chunked body over the limit"] = (RequestPaths.GetSettings, () => Chunked(70_000), HttpStatusCode.RequestEntityTooLarge),
        ["log upload without a file part"] = (RequestPaths.LogUpload, () => Form("x"), HttpStatusCode.BadRequest),
        ["log upload over the limit"] = (RequestPaths.LogUpload, () => LogUploadTests.Upload("http://unused", new string('l', 70_000)).Content!, HttpStatusCode.RequestEntityTooLarge),
    };

    /// <summary>
    /// Only the names are passed as theory data: they are plain strings that xUnit can list and
    /// show one by one, which the delegates in Cases are not.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Refused_and_nothing_changes(string what)
    {
        var (path, content, expected) = Cases[what];
        // Compared against the state just before this request, not an empty store, because the
        // shared server may already hold rows.
        var before = server.Snapshot();

        // Only a transport failure in a 413 case is tolerated. In any other case the filter lets
        // the exception fail the test, and failed assertions are of another type, so they pass
        // through as well.
        try
        {
            var (status, reason) = await server.Send(new HttpRequestMessage(HttpMethod.Post, server.Url + path) { Content = content() });
            // Assert.True is used for its message: a failure shows the case, the actual status and
            // the server's reason, where Assert.Equal would show just the two statuses.
            Assert.True(expected == status, $"{what}: {status} {reason}");
            Assert.NotEmpty(reason);
            // The comparison is case-sensitive, so it looks for the lower-case phrase only.
            Assert.DoesNotContain("error code", reason);
        }
        catch (HttpRequestException) when (expected == HttpStatusCode.RequestEntityTooLarge)
        {
            // The server may answer and close before the client has written the whole body; the
            // client then sees the closed connection instead of the answer. Still a refusal.
        }
        // Placed after the try so that it also runs when the connection was dropped and no answer
        // could be checked.
        Assert.Equal(before, server.Snapshot());
    }

    /// <summary>
    /// Separates the two routing refusals: a known path with the wrong verb gives 405, while an
    /// unknown path gives 404 even with the right verb and a well-formed form.
    /// </summary>
    [Fact]
    public async Task Wrong_method_and_unknown_path_are_refused()
    {
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Send(new HttpRequestMessage(HttpMethod.Get, server.Url + RequestPaths.GetSettings))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Send(new HttpRequestMessage(HttpMethod.Post, server.Url + "/server/nothing") { Content = Form("{}") })).Status);
    }
}
