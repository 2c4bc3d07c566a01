using CustomDebugger;
using Engine.Objects;
using Helpers;

namespace MultiplierSystem;

/// <summary>Each time it is enabled, tells its groups whether the object is the local client's own and whether the local client is master.</summary>
public class LocalRemoteRegulator : Behaviour
{
    public bool checkRoot;
    public BoolEventGroup ifMaster = new();
    public BoolEventGroup ifLocal = new();

    public void OnStart()
    {
        var target = checkRoot ? Transform.Root : Transform;
        var isLocal = MultiplierMainManager.IsMine(target);
        Debugger.Log("[LocalRemoteRegulator](Start)" + Transform.Root.Name + ": isLocal = " + (isLocal ? "True" : "False")
            + " : isMaster = " + (MultiplierMainManager.IsMaster ? "True" : "False"));
        ifLocal.Invoke(isLocal);
        ifMaster.Invoke(MultiplierMainManager.IsMaster);
    }

    protected override void OnEnable() => OnStart();
}
