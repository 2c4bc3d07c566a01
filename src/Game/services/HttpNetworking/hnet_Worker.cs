using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using AppMetricaStratum;
using CustomDebugger;
using Engine.Networking;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;
using HttpNetworking.RequestClasses;

namespace HttpNetworking;

/// <summary>
/// Sends the queued backend requests one at a time: a POST of one multipart field "s" holding the
/// request record's JSON, or a GET without a body. A request not done after more than
/// <see cref="TimeoutSeconds"/> of summed frame time is aborted. Kept across scene loads. Main thread.
/// </summary>
public class hnet_Worker : Behaviour
{
    public const float TimeoutSeconds = 15f;
    public const string FieldName = "s";

    private static string agent = "";

    public bool IsDirty;
    public List<QueueClass> Queue = [];
    public List<QueueClass> QueueClassStorage = [];

    /// <summary>The User-Agent: "taskelclient/" + version + " (" + OS + "; " + device type + "; " + model + ")". Made once.</summary>
    public static string Agent
    {
        get
        {
            if (agent.Length == 0)
                agent = "taskelclient/" + Application.Version + " (" + RuntimeInformation.OSDescription + "; " + DeviceType + "; " + DeviceModel + ")";
            return agent;
        }
    }

    /// <summary>The platform's device kind.</summary>
    public static string DeviceType => "Desktop";

    /// <summary>The machine kind, never its host name.</summary>
    public static string DeviceModel => "PC " + RuntimeInformation.OSArchitecture;

    public void Request(hnet_Parameters.RequestTypes type, hnet_Main.ResponseDelegate? callback, object? data)
    {
        QueueClass entry;
        string how;
        if (QueueClassStorage.Count > 0)
        {
            entry = QueueClassStorage[0];
            QueueClassStorage.RemoveAt(0);
            how = " add to queue as old class";
        }
        else
        {
            entry = new QueueClass();
            how = " add to queue as new class";
        }
        entry.RequestType = type;
        entry.Del = callback;
        entry.Object = data;
        Queue.Add(entry);
        Debugger.Log("<hnet_Worker> [Request] Type " + type + how);
        // Asked during a frame with nothing in flight: taken now, not a frame later.
        if (EngineRuntime.InFrame) SendNext();
    }

    private void SendNext()
    {
        if (Queue.Count > 0 && !IsDirty && IsActiveAndEnabled) SendRequest(Queue[0]);
    }

    protected override void Update()
    {
        if (Queue.Count > 0 && !IsDirty) SendRequest(Queue[0]);
    }

    // The next request goes out in the frame the last one finished, not in the next one's update.
    private IEnumerator Chain(IEnumerator run)
    {
        while (run.MoveNext()) yield return run.Current;
        SendNext();
    }

    internal static void ResetForTests() => agent = "";

    private void SendRequest(QueueClass entry)
    {
        var type = entry.RequestType;
        Debugger.Log("<hnet_Worker> [SendRequest] start request sending Type : " + type);
        var callback = entry.Del;
        var data = entry.Object;
        entry.Del = null;
        entry.Object = null;
        Queue.Remove(entry);
        QueueClassStorage.Add(entry);

        var row = hnet_Main.ParametersAsset?.RequestsList.FirstOrDefault(r => r is not null && r.RequestType == type);
        if (row is null)
        {
            var text = "<hnet_Worker> [Post] Can't Find Request Info For Type " + type;
            Debugger.Error(text);
            am_Stratum.Error(text, "");
            return;
        }

        IsDirty = true;
        if (row.RequestMethod == hnet_Parameters.RequestMethods.Post)
        {
            Debugger.Log("<hnet_Worker> [SendRequest] Sending Post Type " + type);
            StartTask(Chain(Run(type, row, callback, data, post: true)));
        }
        else
        {
            Debugger.Log("<hnet_Worker> [SendRequest] Sending Get Type " + type);
            StartTask(Chain(Run(type, row, callback, data, post: false)));
        }
    }

    private IEnumerator Run(hnet_Parameters.RequestTypes type, hnet_Parameters.RequestClass row, hnet_Main.ResponseDelegate? callback, object? data, bool post)
    {
        // The record is built now, with the identity known at sending time.
        string? body = null;
        if (post && !TryBuild(type, data, out body, out var problem))
        {
            Fail(type, callback, problem, null);
            yield break;
        }
        yield return Wait.EndOfFrame();

        if (hnet_Main.ApiUrl.Length == 0)
        {
            Fail(type, callback, hnet_Main.Offline ? "Offline: no backend address" : "No backend address", null);
            yield break;
        }
        var request = Start(hnet_Main.ApiUrl + row.RequestPath, post, body, out var startProblem);
        if (request is null)
        {
            Fail(type, callback, startProblem, null);
            yield break;
        }

        // Counting starts with the first frame after the post went out.
        yield return null;
        var timer = 0f;
        var aborted = false;
        while (!request.IsDone)
        {
            timer += Time.UnscaledDeltaTime;
            if (timer > TimeoutSeconds)
            {
                request.Abort();
                aborted = true;
                Debugger.Error("isDone Waiting For Request " + type + " Aborted After " + timer.ToString(CultureInfo.CurrentCulture));
                break;
            }
            yield return null;
        }

        if (aborted || request.Result != WebRequestResult.Success)
        {
            var error = aborted ? WebRequest.TimeoutError : request.Error ?? "Request failed";
            request.Dispose();
            Fail(type, callback, error, error);
            yield break;
        }

        IsDirty = false;
        var text = request.Text ?? "";
        request.Dispose();
        if (text.Contains("error code", StringComparison.Ordinal) && !IsExpectedAnswer(type))
            Debugger.Error("<hnet_Worker> [PostRequester] Request Error Type " + type + ": " + text);
        else
            // The account reply carries the games-services secret: it never goes into the log.
            Debugger.Log("<hnet_Worker> [PostRequester] Get Response Type " + type + ": " + (type == hnet_Parameters.RequestTypes.IssueAccount ? "(account, " + text.Length + " characters)" : text));
        Deliver(type, callback, text);
    }

    private static WebRequest? Start(string url, bool post, string? body, out string problem)
    {
        problem = "";
        try
        {
            WebRequest request;
            if (post)
            {
                request = WebRequest.Post(url, FieldName, body!);
                request.SetRequestHeader("User-Agent", Agent);
            }
            else
            {
                request = WebRequest.Get(url);
                try
                {
                    request.SetRequestHeader("User-Agent", Agent);
                }
                catch (ArgumentException)
                {
                    request.SetRequestHeader("User-Agent", "taskelclient/" + Application.Version);
                }
            }
            request.Send();
            return request;
        }
        catch (Exception e)
        {
            problem = "Request could not be started: " + e.Message;
            return null;
        }
    }

    /// <summary>Builds the record by name and writes it; a failure is reported as the request's error, so the queue goes on.</summary>
    private static bool TryBuild(hnet_Parameters.RequestTypes type, object? data, out string? body, out string problem)
    {
        body = null;
        var record = RequestRegistry.Make(type);
        if (record is null)
        {
            problem = "No request record " + RequestRegistry.Prefix + type;
            return false;
        }
        try
        {
            record.Builder(data ?? "");
            body = hnet_Json.Write(record);
            problem = "";
            return true;
        }
        catch (Exception e)
        {
            problem = "Request record " + type + " could not be built: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// The save lookup's "error code" means the backend knows no such player: every first start gets
    /// it, so it is no error.
    /// </summary>
    private static bool IsExpectedAnswer(hnet_Parameters.RequestTypes type) => type == hnet_Parameters.RequestTypes.GetUserInfo;

    private void Fail(hnet_Parameters.RequestTypes type, hnet_Main.ResponseDelegate? callback, string error, string? analytics)
    {
        IsDirty = false;
        // Playing offline on purpose is no error either.
        if (hnet_Main.Offline) Debugger.Log("Request Type " + type + " Error: " + error);
        else Debugger.Error("Request Type " + type + " Error: " + error);
        Deliver(type, callback, null);
        am_Stratum.Event("HTTP", "Errors", analytics ?? error);
    }

    private static void Deliver(hnet_Parameters.RequestTypes type, hnet_Main.ResponseDelegate? callback, string? reply)
    {
        if (callback is null) return;
        try
        {
            callback(reply);
        }
        catch (Exception e)
        {
            // A failing reader must not stop the queue; the request is done either way.
            Debugger.Error("<hnet_Worker> [PostRequester] Callback of Type " + type + " failed: " + e);
        }
    }

    /// <summary>One queued request.</summary>
    public class QueueClass
    {
        public hnet_Parameters.RequestTypes RequestType;
        public hnet_Main.ResponseDelegate? Del;
        public object? Object;
    }
}
