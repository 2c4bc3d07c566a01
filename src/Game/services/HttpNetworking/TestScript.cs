using CustomDebugger;
using Engine.Objects;

namespace HttpNetworking;

/// <summary>A debug helper: sends the save lookup and logs the reply as it came.</summary>
public class TestScript : Behaviour
{
    public void Send() => hnet_Main.Send(hnet_Parameters.RequestTypes.GetUserInfo, reply => Debugger.Log(reply ?? ""), null);
}
