/*
 * Checks the backend's request summary, first alone and then the hooks that can feed such a count.
 * RequestSummary gathers calls to Count until TakeLine turns them into one line and clears them.
 * The last test sets its hooks through TestServer.Tune, which has to happen before the server
 * starts.
 */
using System.Collections.Concurrent;
using System.Net;
using Backend;

namespace BackendTests;

public sealed class RequestSummaryTests
{
    [Fact]
    public void The_summary_counts_by_path_busiest_first_with_the_failures_and_starts_afresh()
    {
        var summary = new RequestSummary();
        Assert.Null(summary.TakeLine());
        summary.Count("POST", "/server/session", 200);
        summary.Count("POST", "/server/settings/get", 200);
        summary.Count("POST", "/server/session", 200);
        summary.Count("GET", "/nowhere", 404);

        // Equal counts are not listed in order of arrival: GET /nowhere was counted last, yet
        // comes before the settings path.
        Assert.Equal("4 requests (POST /server/session 2, GET /nowhere 1, POST /server/settings/get 1), 1 failed", summary.TakeLine());
        Assert.Null(summary.TakeLine());
        summary.Count("GET", "/server/time", 200);
        // A single request takes the singular, and the failed part is left out when nothing
        // failed.
        Assert.Equal("1 request (GET /server/time 1)", summary.TakeLine());
    }

    [Fact]
    public void Paths_past_the_first_few_count_as_other_so_odd_paths_cannot_grow_it()
    {
        var summary = new RequestSummary();
        for (var i = 0; i < RequestSummary.MaxPaths + 10; i++) summary.Count("GET", "/x" + i, 404);

        var line = summary.TakeLine()!;
        Assert.Contains("other 10", line);
        // Splitting at ", " gives one piece per named path, one for "other" and one for the failed
        // count, MaxPaths + 2 in all; taking 1 away leaves the entries inside the brackets.
        Assert.Equal(RequestSummary.MaxPaths + 1, line.Split(", ").Length - 1);
    }

    [Fact]
    public async Task The_backend_tells_its_hooks_of_each_connection_and_each_finished_request()
    {
        // Concurrent queues, because the server calls the hooks from its own threads.
        var requests = new ConcurrentQueue<(string Method, string Path, int Status)>();
        var connections = new ConcurrentQueue<string>();
        await using var server = new TestServer
        {
            Tune = o =>
            {
                o.RequestFinished = (method, path, status) => requests.Enqueue((method, path, status));
                o.ConnectionOpened = connections.Enqueue;
            },
        };
        await server.InitializeAsync();

        Assert.Equal(HttpStatusCode.OK, (await server.Send(new HttpRequestMessage(HttpMethod.Get, server.Url + "/server/time"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Send(new HttpRequestMessage(HttpMethod.Get, server.Url + "/nowhere"))).Status);

        Assert.Equal([("GET", "/server/time", 200), ("GET", "/nowhere", 404)], requests.ToArray());
        // Both requests are sent one after the other through the same HttpClient, which keeps its
        // connection open, so just one connection is reported.
        Assert.StartsWith("127.0.0.1:", Assert.Single(connections));
    }
}
