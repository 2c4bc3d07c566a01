/*
 * Awake keeps the object across scene loads and listens on the event bus, and the static flag
 * makes a copy created after the start destroy itself at once.
 */
using Engine.Objects;
using Engine.Scenes;
using GlobalEventSystem;

namespace CloudMessaging;

/// <summary>Starts push messaging on the process's first "UserInfoSended", then removes itself.</summary>
public class cm_Initializator : Behaviour
{
    public const string StartEvent = "UserInfoSended";
    private static bool started;
    private Action<object[], string>? listener;

    protected override void Awake()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        if (started)
        {
            Destroy(GameObject);
            return;
        }
        listener = (_, _) => OnUserInfoSended();
        ges_Main.AddListener(StartEvent, listener);
    }

    private void OnUserInfoSended()
    {
        // Several copies may be listening if none has started messaging yet; the flag lets only
        // the first one through.
        if (started) return;
        started = true;
        cm_Main.Init();
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (listener is not null) ges_Main.RemoveListener(StartEvent, listener);
    }

    internal static void ResetForTests() => started = false;
}
