using System.Numerics;
using Engine.Objects;
using Engine.Runtime;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace NetworkCustom;

/// <summary>
/// Keeps a networked object's position in step: the owner sends its position and the movement since
/// the last send on every serialization tick; other clients move their copy towards a target pushed
/// forward by the movement times the message's age. Rotation and scale are not sent.
/// </summary>
public partial class NetTransformView : Behaviour, IObservedComponent
{
    public float m_Distance;
    public float m_Angle;
    public NetworkedView? m_NetView;
    public Vector3 m_Direction;
    public Vector3 m_NetworkPosition;
    public Vector3 m_StoredPosition;
    public Quaternion m_NetworkRotation = Quaternion.Identity;
    public bool m_SynchronizePosition = true;
    public bool m_SynchronizeRotation = true;
    public bool m_SynchronizeScale;
    public bool m_firstTake;
    public bool DataDirty;

    private Vector3Class? _position;
    private Vector3Class? _direction;

    /// <summary>The last message's age in seconds, from the double service clock (no wrap).</summary>
    public double _serverLag;

    private NetworkView? View => (m_NetView.Exists() ? m_NetView : m_NetView = GetComponent<NetworkedView>())?.View;

    private bool IsMine => View is { IsMine: true };

    protected override void Awake()
    {
        Bind();
        m_StoredPosition = Transform.Position;
        m_NetworkPosition = Vector3.Zero;
        m_NetworkRotation = Quaternion.Identity;
        MultiplierMainManager.Client.RegisterType(typeof(Vector3Class), Vector3Class.TypeCode, Vector3Class.Serialize, Vector3Class.Deserialize);
    }

    protected override void OnEnable()
    {
        m_firstTake = true;
        // A pooled copy handed to another player takes that player's number.
        if (_position is null || _position.GetID() != Owner()) Bind();
        m_StoredPosition = SimPosition;
    }

    protected override void OnDestroy() => Release();

    // A copy moves in the simulation steps, a fixed amount per step (not scaled by time), and is
    // drawn between the last two steps like the characters the local player moves.
    protected override void FixedUpdate()
    {
        if (IsMine || View is not { ViewID: > 0 }) return;
        var rate = Math.Max(1, MultiplierMainManager.Client.SerializationRate);
        Transform.Position = MoveTowards(Transform.Position, m_NetworkPosition, m_Distance * (1f / rate));
    }

    /// <summary>Where the simulation has the object, whatever pose is drawn between two steps.</summary>
    private Vector3 SimPosition
    {
        get
        {
            var interpolation = GetComponent<StepInterpolation>();
            return interpolation is null || Transform.Parent is not null ? Transform.Position : interpolation.StepPosition;
        }
    }

    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (!m_SynchronizePosition || _position is null || _direction is null) return;
            var now = SimPosition;
            _position.SetData(now);
            _direction.SetData(now - m_StoredPosition);
            m_StoredPosition = now;
            stream.SendNext(_position);
            stream.SendNext(_direction);
            return;
        }
        if (!PeerCheck.FromController(info, View, "transform record")) return;
        while (stream.Count > 0 && stream.ReceiveNext() is Vector3Class record)
        {
            // A record names its owner; only the view's own owner's records are taken.
            if (record.GetID() != (byte)info.SenderActor || record.GetID() != Owner())
            {
                PeerCheck.Refuse(info.SenderActor, "transform record", "sent a record of owner " + record.GetID());
                return;
            }
            if (m_SynchronizePosition) Apply(record, MultiplierMainManager.Client.ServerTime - info.SentServerTime);
        }
    }

    /// <summary>Takes one record; <paramref name="lag"/> is the age of its message in seconds.</summary>
    public void Apply(Vector3Class record, double lag)
    {
        if (record.GetT() == 0)
        {
            m_NetworkPosition = record.GetData();
            if (!m_firstTake) return;
            Transform.Position = m_NetworkPosition;
            m_Distance = 0f;
            CustomDebugger.Debugger.Log("<NetTransformView> [OnNetworkSerialize] " + Name + " of view " + View?.ViewID + " placed at " + Helpers.TextFormat.Vector(m_NetworkPosition));
            return;
        }
        m_Direction = record.GetData();
        if (m_firstTake)
        {
            m_firstTake = false;
            return;
        }
        _serverLag = Math.Abs(lag);
        m_NetworkPosition += m_Direction * (float)_serverLag;
        m_Distance = Vector3.Distance(SimPosition, m_NetworkPosition);
    }

    private byte Owner() => (byte)Math.Clamp((View?.ViewID ?? 0) / ProtocolInfo.ViewIdBlock, 0, 255);

    // Only this component's own registration is dropped, never a newer one of the same owner.
    private void Release()
    {
        if (_position is { IsRegistered: true }) _position.Remove();
    }

    private void Bind()
    {
        Release();
        var nid = Owner();
        _position = new Vector3Class(nid, 0);
        _direction = new Vector3Class(nid, 1);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }
}
