using CustomDebugger;
using Engine.Objects;
using Engine.Physics;
using Engine.Runtime;
using GlobalEventSystem;
using MMOItems.Scriptables;
using MultiplierSystem;
using ResourcesPreloader;

namespace MMOItems;

/// <summary>
/// A spawned item's copy. The owner's copy counts the life time and removes the item when it runs
/// out or a destroy layer touches it; when it goes, every copy raises its destroy events once.
/// </summary>
public partial class immo_Item : Behaviour
{
    public NetworkedView? netView;
    public RigidBody? rigidBody;
    public int sendID;
    public Transform? Sender;
    public bool LimitedLifeTime;
    public float lifeTimer = 10f;
    public int DestroyLayers;
    public List<immo_Parameters.DestroyEvent> DestroyEvents = [];

    // A copy that is disabled and then destroyed goes away once, not twice; a copy that the pool
    // makes and puts away before it ever ran has not gone anywhere.
    private bool gone;
    private bool lived;
    private bool removing;

    /// <summary>Whether this device owns the item: offline every item is.</summary>
    public bool Owned => !MultiplierMainManager.IsInRoom || (netView is not null && netView.View.IsMine);

    protected override void Awake()
    {
        netView ??= GetComponent<NetworkedView>();
        rigidBody ??= GetComponent<RigidBody>();
        bodyKinematic = rigidBody?.IsKinematic ?? false;
    }

    protected override void OnEnable()
    {
        gone = false;
        Appear(Owned);
    }

    internal void Arm(Transform sender, int id, float lifeTime, int destroyLayers, List<immo_Parameters.DestroyEvent>? events)
    {
        Sender = sender;
        sendID = id;
        lifeTimer = lifeTime;
        DestroyLayers = destroyLayers;
        if (events is not null) DestroyEvents = events;
        gone = false;
        removing = false;
    }

    protected override void FixedUpdate() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        lived = true;
        if (!Owned || !LimitedLifeTime || removing) return;
        lifeTimer -= dt;
        if (lifeTimer <= 0f) Remove();
    }

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.Collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    public void Touched(Collider? other)
    {
        if (DestroyLayers == 0 || !Owned || other is null || removing) return;
        if (Physics.Contains(DestroyLayers, other.GameObject.Layer)) Remove();
    }

    private void Remove()
    {
        removing = true;
        Hold();
        if (MultiplierMainManager.IsInRoom)
        {
            SendGone();
            MultiplierMainManager.MPDestroy(Transform);
        }
        else rp_Main.Destroy(GameObject);
    }

    protected override void OnDisable()
    {
        DestroyStep();
        lifeTimer = 10f;
    }

    protected override void OnDestroy() => DestroyStep();

    private void DestroyStep()
    {
        // A copy whose owner's payload never came was never shown, and goes off nowhere.
        if (gone || !lived || !shown) return;
        gone = true;
        lived = false;
        // Ownership as it was when the copy came: the pool clears the view's owner before it takes a copy back.
        if (ownCopy && Sender.Exists()) ges_Main.Call("ShootingEvent", [Sender, Transform.Position, sendID]);
        foreach (var e in DestroyEvents)
        {
            var payload = new List<object>(e.Types.Count);
            foreach (var t in e.Types)
            {
                switch (t)
                {
                    case immo_Parameters.SendingsData.Position: payload.Add(Transform.Position); break;
                    case immo_Parameters.SendingsData.Rotation: payload.Add(Transform.Rotation); break;
                    case immo_Parameters.SendingsData.Transform: payload.Add(Transform); break;
                }
            }
            try
            {
                ges_Main.Call(e.Name, [.. payload]);
            }
            catch (Exception ex)
            {
                Debugger.Error("<immo_Item> [DestroyStep] " + e.Name + " failed: " + ex.Message);
            }
        }
    }
}
