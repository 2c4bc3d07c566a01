/*
 * Runs the standalone server through DesktopRun and checks what a host would see: files, printed
 * lines and exit codes. One test talks to a live server from a callback, stops it with a signal
 * and then reads the finished run; the other occupies a port first and expects the server to give
 * up. Ports are picked by the system, so the tests need no fixed port to be free.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>The standalone server as a LAN host runs it: its data folder, its console, its ports.</summary>
public partial class ServerRunTests
{
    /// <summary>
    /// Bounds the whole run as well as the wait for a log line inside it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Captures the base address with the real port, which can't be known beforehand because the
    /// server is started with port 0.
    /// </summary>
    [GeneratedRegex(@"Backend listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [Fact]
    public void The_server_keeps_its_data_in_VORN_DATA_DIR_and_logs_each_connection_and_a_summary_of_the_requests()
    {
        var data = Directory.CreateTempSubdirectory("vorn-server-").FullName;
        try
        {
            var run = DesktopRun.Start(DesktopRun.ServerDll, new Dictionary<string, string> { ["VORN_DATA_DIR"] = data }, Limit, server =>
            {
                // The backend's address is read straight after this wait, so its line has to be
                // printed before the room server's.
                Assert.True(server.WaitForLog("Room server listening", Limit), server.Printed());
                var url = Listening().Match(server.Printed()).Groups[1].Value;
                // One client sends both requests, one after the other, so the second can reuse the
                // connection; a client per request would break the single-connection check below.
                using (var http = new HttpClient())
                {
                    Assert.Equal(HttpStatusCode.OK, http.GetAsync(url + "/server/time").Result.StatusCode);
                    Assert.Equal(HttpStatusCode.NotFound, http.GetAsync(url + "/nowhere").Result.StatusCode);
                }
                // Ends the server from outside; the exit code 0 and the stop line checked below
                // show that it shut down in order.
                server.Signal("TERM");
            }, "--port", "0", "--rooms-port", "0");

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Backend/backend.db", run.DataFiles);
            Assert.Contains($"(database {Path.Combine(data, "Backend", "backend.db")})", run.StdOut);
            // One keep-alive connection carried both requests; the summary names them, busiest first.
            Assert.Single(Regex.Matches(run.StdOut, "backend connection from 127.0.0.1:"));
            // The 404 is the one failure. Both counts are 1, and /nowhere stands first although it
            // was sent second, so the list does not follow the order of sending.
            Assert.Contains("2 requests (GET /nowhere 1, GET /server/time 1), 1 failed", run.StdOut);
            Assert.Contains("[rooms] room server stopped", run.StdOut);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("tcp", "--port")]
    [InlineData("udp", "--rooms-port")]
    public void A_taken_port_is_one_line_naming_the_option_that_moves_it_and_exit_code_3(string protocol, string option)
    {
        // The UDP client takes its port on construction, but the TCP listener only on Start, so
        // its port is read after that call.
        using var holder = protocol == "tcp" ? (IDisposable)new TcpListener(IPAddress.Loopback, 0) : new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port;
        if (holder is TcpListener tcp)
        {
            tcp.Start();
            port = ((IPEndPoint)tcp.LocalEndpoint).Port;
        }
        else port = ((IPEndPoint)((UdpClient)holder).Client.LocalEndPoint!).Port;
        // The other port is left to the system, so only the occupied one can clash.
        var other = option == "--port" ? "--rooms-port" : "--port";

        var run = DesktopRun.Start(DesktopRun.ServerDll, new Dictionary<string, string>(), Limit, null, option, port.ToString(), other, "0");

        Assert.True(run.ExitCode == 3, run.Output);
        var error = run.StdErr.Trim();
        // Trim has removed the final line break, so one still present would mean a second line,
        // such as a stack trace.
        Assert.DoesNotContain('\n', error);
        Assert.Contains($"{protocol.ToUpperInvariant()} port {port}", error);
        Assert.Contains($"choose another with {option} N", error);
    }
}
