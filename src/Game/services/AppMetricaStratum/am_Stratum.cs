/*
 * Static calls fill a shared queue from any thread, and the component's Update drains it from the
 * front. A sent record moves to SendedClasses, where Enqueue picks it up for reuse. Gate guards
 * both lists, while the SDK calls run outside it. Sdk has to be set before Awake, which subscribes
 * to the activation that Update waits for.
 */
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;

namespace AppMetricaStratum;

/// <summary>
/// The analytics queue. Any thread queues events and error reports; the component hands one item
/// per <see cref="SendingTimer"/> seconds to the SDK once the SDK is active.
/// </summary>
public class am_Stratum : Behaviour
{
    public enum Types
    {
        Event = 0,
        Error = 1,
    }

    public class EventClass
    {
        public string Label = "";
        public Types Type;
        public Dictionary<string, object> EventDic = [];
    }

    private static readonly Lock Gate = new();
    public static readonly List<EventClass> Queue = [];
    /// <summary>
    /// Spent records kept for reuse, not a history: Enqueue takes the first one and clears it.
    /// </summary>
    public static readonly List<EventClass> SendedClasses = [];

    /// <summary>The analytics SDK; set by the composition root before the component is made.</summary>
    public static IAnalyticsSdk? Sdk { get; set; }

    public float SendingTimer = 1f;
    private float countdown;
    private volatile bool activated;
    private IAnalyticsSdk? subscribed;

    public bool Activated => activated;

    internal static int QueuedCount
    {
        get { lock (Gate) return Queue.Count; }
    }

    /// <summary>
    /// Event("Social", "GooglePlay", "ConnectionProblem") queues the label "Social" with the one
    /// pair GooglePlay = ConnectionProblem. A null l1 throws inside the try, so it is logged and
    /// nothing is queued.
    /// </summary>
    public static void Event(string l1, string l2, string l3)
    {
        try
        {
            if (string.IsNullOrEmpty(l2)) l2 = "event";
            if (string.IsNullOrEmpty(l3)) l3 = "event";
            ArgumentNullException.ThrowIfNull(l1);
            lock (Gate) Enqueue(l1, Types.Event, l2, l3);
        }
        catch (Exception e)
        {
            Debugger.Error("<am_Stratum> [Event] " + e.Message);
        }
    }

    public static void Error(string condition, string error)
    {
        if (string.IsNullOrEmpty(condition)) condition = "Unknown custom error";
        if (string.IsNullOrEmpty(error)) error = "No Info";
        lock (Gate)
        {
            // Only waiting items are compared, so the same error can be queued again once its
            // earlier report has left the queue.
            foreach (var item in Queue)
                if (item.Type == Types.Error && item.Label == condition && Equals(item.EventDic.GetValueOrDefault("error"), error))
                    return;
            Enqueue(condition, Types.Error, "error", error);
        }
    }

    protected override void Awake()
    {
        countdown = SendingTimer;
        subscribed = Sdk;
        if (subscribed is not null) subscribed.Activated += OnActivated;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.Activated -= OnActivated;
    }

    protected override void Update()
    {
        var sdk = subscribed;
        // The countdown keeps falling below zero until activation, so the first item can go out on
        // the first Update after it. It restarts even when the queue is empty.
        if (sdk is not null && sdk.IsAvailable && activated && countdown <= 0f)
        {
            countdown = SendingTimer;
            EventClass? item = null;
            lock (Gate)
            {
                if (Queue.Count > 0)
                {
                    item = Queue[0];
                    Queue.RemoveAt(0);
                }
            }
            if (item is not null)
            {
                // An item with an empty label is dropped unreported but still uses up its turn.
                if (item.Label.Length > 0)
                {
                    if (item.Type == Types.Event) sdk.ReportEvent(item.Label, item.EventDic);
                    else sdk.ReportError(item.Label, item.EventDic.GetValueOrDefault("error") as string ?? "");
                }
                // The record joins the pool only after the SDK call returns; earlier, another
                // thread could clear EventDic while the SDK reads it.
                lock (Gate) SendedClasses.Add(item);
            }
        }
        countdown -= Time.DeltaTime;
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Queue.Clear();
            SendedClasses.Clear();
        }
        Sdk = null;
    }

    private void OnActivated() => activated = true;

    /// <summary>
    /// Callers must hold Gate, since this changes both lists without locking.
    /// </summary>
    private static void Enqueue(string label, Types type, string key, object value)
    {
        EventClass item;
        if (SendedClasses.Count > 0)
        {
            item = SendedClasses[0];
            SendedClasses.RemoveAt(0);
            item.Label = "";
            item.EventDic.Clear();
        }
        else item = new EventClass();
        item.Label = label;
        item.Type = type;
        item.EventDic[key] = value;
        Queue.Add(item);
    }
}
