using AppMetricaStratum;
using CustomDebugger;
using Engine.Content;
using Engine.Objects;
using Utility.SceneManagment;

namespace SocialSystem;

/// <summary>The sign-in boot step: signs in silently when there is a connection and games services are on.</summary>
public class VornSocialsInitializtor : Behaviour
{
    public enum States
    {
        Started = 0,
        Succeed = 1,
        Failed = 2,
    }

    public SceneLoadingStep? step;
    public SceneEvent<bool> onAuthorizatioFinised = new();

    public States State { get; private set; } = States.Started;

    public void StartAuthorization(bool connectionReached)
    {
        if (!connectionReached)
        {
            am_Stratum.Event("Social", "GooglePlay", "ConnectionProblem");
            Finish(false, States.Failed);
            return;
        }
        if (!(CustomSettings.Settings.GetSetting("Use_GPGS") is { } setting && setting.value > 0))
        {
            am_Stratum.Event("Social", "GooglePlay", "WithoutAuthorization");
            Finish(true, States.Failed);
            return;
        }
        Debugger.Log("[VornSocialsInitializtor] <StartAuthorization> Started");
        TryConect(AutorizationSuccess);
    }

    public static void TryConect(SocialSystemDeleagte callback) => SocialApiMain.Activate(callback);

    private void AutorizationSuccess(object? info, string? text)
    {
        var ok = info is true;
        am_Stratum.Event("Social", "GooglePlay", ok ? "Autorized" : "NoneAutorized (" + text + ")");
        Finish(ok, ok ? States.Succeed : States.Failed);
    }

    private void Finish(bool result, States state)
    {
        onAuthorizatioFinised.Invoke(result);
        State = state;
        // The boot goes on whether or not the player is signed in: the guest plays the same game.
        if (step is not null) step.Result = result;
    }
}
