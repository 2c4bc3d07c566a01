using CustomDebugger;
using HttpNetworking;
using RemoteSettingsStr;
using SelfMetrica.Classes;

namespace SelfMetrica.Behaviors;

/// <summary>
/// Posts a <c>Session</c> keep-alive every "metrics_SessionKeepLength" seconds of frame time (30 when
/// the value is negative), the first of the process flagged as a new session; nothing while the key
/// is missing or 0.
/// </summary>
public class sm_SessionKeeper : ISelfMetricaBehavior
{
    public const string LengthKey = "metrics_SessionKeepLength";
    public const float FallbackLength = 30f;

    public float SendTimer;
    public bool IsNewSession = true;

    public void Update(float deltaTime)
    {
        if (!rms_Main.Exist(LengthKey)) return;
        var length = rms_Main.GetFloat(LengthKey);
        if (length == 0f) return;
        SendTimer -= deltaTime;
        if (SendTimer > 0f) return;
        Debugger.Log("<sm_SessionKeeper> [Update] Keep Message Sending As NewSession: " + IsNewSession);
        SendTimer = length > 0f ? length : FallbackLength;
        hnet_Main.Send(hnet_Parameters.RequestTypes.Session, Response, new sm_SessionData { newSession = IsNewSession });
        IsNewSession = false;
    }

    /// <summary>The reply is not used.</summary>
    public void Response(string? reply) { }
}
