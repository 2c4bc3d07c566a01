using Engine.Objects;
using Realtime.Client;

namespace MultiplierSystem;

/// <summary>
/// The networked identity of an object as a component. Remote calls reach the components of its
/// own object; the ones that stream state (<see cref="IObservedComponent"/>) are streamed in
/// component order. A scene view carries a fixed id from content (1 to 999); an instantiated one gets
/// its id from the service.
/// </summary>
public class NetworkedView : Behaviour
{
    /// <summary>Fixed id of a scene view; 0 for views of instantiated objects.</summary>
    public int sceneViewId;

    // Made with the component, since pooled copies are handed to the service before they wake.
    public NetworkView View { get; } = new();

    /// <summary>Points the view's call receivers and streamed components at this object's components.</summary>
    public void Collect()
    {
        View.Tag = this;
        View.RpcTargets.Clear();
        View.ObservedComponents.Clear();
        foreach (var c in GameObject.Components)
        {
            if (c is NetworkedView || c is Transform) continue;
            View.RpcTargets.Add(c);
            if (c is IObservedComponent observed) View.ObservedComponents.Add(observed);
        }
    }

    protected override void Awake()
    {
        Collect();
        if (sceneViewId <= 0) return;
        View.ViewID = sceneViewId;
        MultiplierMainManager.Client.RegisterSceneView(View);
    }

    protected override void OnDestroy()
    {
        if (sceneViewId > 0) MultiplierMainManager.Client.UnregisterView(View);
    }
}
