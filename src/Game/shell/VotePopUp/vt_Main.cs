/*
 * Decides from a saved run count and a saved rating whether Launch puts the prompt window on the
 * message canvas. The window calls Init when it is enabled, which asks the store client for a
 * review ticket ahead of time; after a five-star vote, OpenRealReview hands that ticket back to
 * the client. The state is static, so the once-per-run flag, the client and the ticket outlive
 * scenes and windows.
 */
using CustomDebugger;
using Engine.Objects;
using Engine.Storage;
using Game;
using Platform.Review;
using UI.Messages;

namespace UI.VotePopUp;

/// <summary>
/// The rate prompt's rule: offered once per run, shown on every third counted run until the player
/// has rated; five stars hand over to the store's review flow.
/// </summary>
public static class vt_Main
{
    public const string LaunchesKey = "VoteLaunches";
    public const string VoteKey = "Vote";
    public const string TemplatePath = "Prefabs/UI/VotePopUp";

    public static int Launches;
    public static int LaunchNeed = 3;
    public static bool FirstLaunchInSession = true;

    /// <summary>The store's review client's maker; none means there is no store to hand over to.</summary>
    public static Func<IStoreReview>? ReviewFactory;

    private static IStoreReview? client;
    private static object? ticket;

    public static bool Launch()
    {
        // A player who has rated leaves here, before the run flag or the counter is touched.
        if (CheckVote()) return false;
        if (!FirstLaunchInSession) return false;
        // Cleared before the count is compared, so a second call in the same run neither counts
        // again nor shows the window.
        FirstLaunchInSession = false;
        if (Preferences.HasKey(LaunchesKey)) Launches = Preferences.GetInt(LaunchesKey);
        Launches++;
        Preferences.SetInt(LaunchesKey, Launches);
        // With a need of 3, stored counts of 0, 1 and 2 become 1, 2 and 3, and just the last
        // passes. The new count is already stored, so if the template or canvas is missing the 3
        // stays and the next run tries again with 4.
        if (Launches < LaunchNeed) return false;

        var template = GameAssets.Load<GameObject>(TemplatePath);
        if (template is null || MessageManager.MesCanvas is not { } canvas)
        {
            Debugger.Error("<vt_Main> [Launch] No window " + TemplatePath);
            return false;
        }
        var window = EngineObject.Instantiate(template, canvas, false);
        window.SetActive(true);
        Launches = 0;
        Preferences.SetInt(LaunchesKey, 0);
        return true;
    }

    /// <summary>
    /// A stored 0 counts as not rated, the same as a missing key.
    /// </summary>
    public static bool CheckVote() => Preferences.HasKey(VoteKey) && Preferences.GetInt(VoteKey) != 0;

    public static void Init()
    {
        // A client that exists is not asked for a second ticket; while the factory is missing or
        // returns null, each call tries again.
        if (client is not null) return;
        Debugger.Log("<vt_Main> [Init] Request Review Flow");
        client = ReviewFactory?.Invoke();
        client?.RequestReviewFlow(GetReviewFlow);
    }

    private static void GetReviewFlow(bool error, object? flow)
    {
        if (error)
        {
            Debugger.Error("<vt_Main> [GetReviewFlow] Error requesting Review Flow");
            return;
        }
        Debugger.Log("<vt_Main> [GetReviewFlow] Review Flow Requested Success");
        ticket = flow;
    }

    public static void OpenRealReview()
    {
        Debugger.Log("<vt_Main> [OpenRealReview] Launch Review Flow");
        if (client is null)
        {
            Debugger.Error("<vt_Main> [ReviewFlowLaunched] Error Launching Review Flow");
            return;
        }
        client.LaunchReviewFlow(ticket, ReviewFlowLaunched);
    }

    private static void ReviewFlowLaunched(bool error)
    {
        if (error) Debugger.Error("<vt_Main> [ReviewFlowLaunched] Error Launching Review Flow");
        else Debugger.Log("<vt_Main> [ReviewFlowLaunched] Review Flow Launched Success");
    }

    internal static void ResetForTests()
    {
        Launches = 0;
        LaunchNeed = 3;
        FirstLaunchInSession = true;
        ReviewFactory = null;
        client = null;
        ticket = null;
    }
}
