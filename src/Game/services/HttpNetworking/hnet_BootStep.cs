using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Utility.SceneManagment;

namespace HttpNetworking;

/// <summary>
/// Joins a backend service's finish event to its boot step: completes the step with the outcome and,
/// when the service could not reach the backend, clears the boot loader's connection flag so the
/// steps after it start offline, and raises <see cref="onOffline"/> (content binds it to the
/// connection-problems flag).
/// </summary>
public class hnet_BootStep : Behaviour
{
    public SceneLoadingStep? step;
    public SceneLoader? loader;

    /// <summary>Raised when this step finds the backend out of reach.</summary>
    public SceneEvent onOffline = new();

    private SceneLoader? Loader => loader.Exists() ? loader : loader = Finder.First<SceneLoader>();

    /// <summary>The first step: without a backend address the whole boot runs offline at once.</summary>
    public void CheckConnection(bool connectionReached)
    {
        var reachable = connectionReached && hnet_Main.ApiUrl.Length > 0;
        if (!reachable) GoOffline();
        Complete(reachable);
    }

    /// <summary>Completes the step (a service whose finish event carries no outcome).</summary>
    public void Done() => Complete(true);

    /// <summary>Completes the step with the outcome of a service that talks to the backend; false means offline from here on.</summary>
    public void FinishOnline(bool result)
    {
        if (!result) GoOffline();
        Complete(result);
    }

    /// <summary>Completes the step with the outcome, leaving the connection flag alone.</summary>
    public void Finish(bool result) => Complete(result);

    private void GoOffline()
    {
        if (Loader is { } l) l.ConnectionReached = false;
        onOffline.Invoke();
    }

    private void Complete(bool result)
    {
        if (step.Exists()) step!.Result = result;
    }
}
