using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using AppMetricaStratum;
using CustomDebugger;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;

namespace Utility.SceneManagment;

/// <summary>
/// The boot loader: runs the step groups in order, one group at a time (each starts in the frame
/// the one before it completes, and at most one completes per frame), reports the total progress
/// every frame, then loads the menu scene.
/// </summary>
public class SceneLoader : Behaviour
{
    public class LoadingStepGroup
    {
        public string id = "";
        public string displayName = "";
        public List<SceneLoadingStep> steps = [];

        /// <summary>The mean progress of the steps, polling each in order. No steps count as done.</summary>
        public float GetProgress(bool connectionReached)
        {
            // Without steps the mean is undefined and the boot would stop here.
            if (steps.Count == 0) return 1f;
            var sum = 0f;
            foreach (var s in steps) sum += s.GetProgress(connectionReached);
            return sum / steps.Count;
        }

        public bool GetResult() => steps.All(static s => s.Result);
    }

    public string loadingSceneName = "";
    public LoadSceneMode loadSceneMode = LoadSceneMode.Single;
    public List<LoadingStepGroup> stepGroups = [];
    public FloatVelmarEvent onTotalProgressUpdate = new();
    public StringVelmarEvent onTotalProgressUpdateString = new();
    public SceneEvent onTotalEnd = new();
    public string formating = "{0}";
    public int currentGroup;
    public string currentStepName = "";

    public bool ConnectionReached { get; set; } = true;

    /// <summary>The menu load once started.</summary>
    public SceneLoadOperation? MenuLoad { get; private set; }

    protected override void Start() => StartTask(Boot());

    public static void RestartCurrent() => SceneManager.LoadScene(SceneManager.ActiveScene.Name, LoadSceneMode.Single);

    private IEnumerator Boot()
    {
        var started = Stopwatch.StartNew();
        am_Stratum.Event("Social", "LaunchStep", "Started");
        while (!AllGroupsReady()) yield return null;

        onTotalEnd.Invoke();
        if (string.IsNullOrEmpty(loadingSceneName)) yield break;
        am_Stratum.Event("Social", "LaunchStep", "StartLoadMenu");
        am_Stratum.Event("Social", "LaunchTime", started.Elapsed.TotalSeconds.ToString(CultureInfo.CurrentCulture) + " seconds");
        MenuLoad = SceneManager.LoadSceneAsync(loadingSceneName, loadSceneMode);
    }

    private bool AllGroupsReady()
    {
        if (currentGroup >= stepGroups.Count) return true;
        var group = stepGroups[currentGroup];
        currentStepName = group.displayName;
        var progress = group.GetProgress(ConnectionReached);
        if (progress >= 1f)
        {
            Debugger.Log("<SceneLoader>(AllGroupsReady) Step is ready: " + group.id);
            am_Stratum.Event("Social", "LaunchStep", "StepLoaded_" + group.id);
            currentGroup++;
            // The next group starts in this frame rather than idling one; it completes in a later frame.
            if (currentGroup < stepGroups.Count) stepGroups[currentGroup].GetProgress(ConnectionReached);
        }
        var total = Math.Min(1f, (progress + currentGroup) / stepGroups.Count);
        onTotalProgressUpdate.Invoke(total);
        onTotalProgressUpdateString.Invoke(currentStepName + ":" + Helpers.TextFormat.Format(formating, total));
        return false;
    }
}
