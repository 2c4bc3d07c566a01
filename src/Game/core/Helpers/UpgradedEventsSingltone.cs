using System.Collections;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;

namespace Helpers;

/// <summary>The host of delayed actions; survives scene loads once started.</summary>
public class UpgradedEventsSingltone : Behaviour
{
    private static UpgradedEventsSingltone? _instance;

    /// <summary>The cached host, or the first one in the loaded scenes.</summary>
    public static UpgradedEventsSingltone? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<UpgradedEventsSingltone>();
            return _instance;
        }
    }

    protected override void Start() => SceneManager.KeepAcrossLoads(GameObject);

    /// <summary>Runs the action after <paramref name="delay"/> seconds of game time, never inside this call.</summary>
    public void CallDelayedAction(float delay, Action action) => StartTask(Delayed(delay, action));

    internal static void ResetForTests() => _instance = null;

    private static IEnumerator Delayed(float delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }
}
