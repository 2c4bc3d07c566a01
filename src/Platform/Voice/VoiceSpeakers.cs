using Engine.Objects;
using Realtime.Client;

namespace Platform.Voice;

/// <summary>
/// Hands the room's voice frames to one <see cref="VoiceView"/> per speaking player, made under this
/// object when the player is first heard and removed when the player or the local client leaves
/// the room. New views start muted or not as <see cref="MuteNewViews"/> says. Main thread.
/// </summary>
public class VoiceSpeakers : Behaviour, IVoiceCallbacks, IInRoomCallbacks, IMatchmakingCallbacks
{
    private readonly Dictionary<int, VoiceView> views = [];
    private RealtimeClient? client;

    public bool MuteNewViews { get; set; } = true;

    public IReadOnlyDictionary<int, VoiceView> Views => views;

    /// <summary>The connection frames come in on; set by the game.</summary>
    public RealtimeClient? Client
    {
        get => client;
        set
        {
            client?.RemoveCallbackTarget(this);
            client = value;
            if (IsActiveAndEnabled) client?.AddCallbackTarget(this);
        }
    }

    protected override void OnEnable() => client?.AddCallbackTarget(this);

    protected override void OnDisable()
    {
        client?.RemoveCallbackTarget(this);
        Clear();
    }

    public void OnVoiceFrame(int sender, ushort sequence, ReadOnlySpan<byte> frame)
    {
        if (!views.TryGetValue(sender, out var view) || !view.Exists())
        {
            // Only players of the room speak; the server stamps the sender.
            if (client?.CurrentRoom?.GetPlayer(sender) is null) return;
            var go = new GameObject("Voice " + sender);
            go.Transform.SetParent(Transform, worldPositionStays: false);
            view = go.AddComponent<VoiceView>();
            view.actor = sender;
            view.Mute = MuteNewViews;
            views[sender] = view;
        }
        view.Push(sequence, frame);
    }

    public void OnPlayerLeftRoom(Player player)
    {
        if (views.Remove(player.ActorNumber, out var view)) EngineObject.Destroy(view.GameObject);
    }

    public void OnLeftRoom() => Clear();

    private void Clear()
    {
        foreach (var v in views.Values)
            if (v.Exists()) EngineObject.Destroy(v.GameObject);
        views.Clear();
    }
}
