using System.Collections;
using System.Globalization;
using System.Numerics;
using CustomDebugger;
using Engine.Content;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.UI;
using GlobalEventSystem;

namespace MultiplierSystem.ChatSystem;

/// <summary>
/// The in-game chat panel: an input line, a scrolling list of rows and a one-line view of the
/// newest line. Switched on it shows the list and takes typing; off it shows the newest line only.
/// It fades away after 5 s without activity and comes back when a line arrives. On the keyboard,
/// Enter opens the input (switching the chat on), Enter sends, Escape stops typing, Tab switches.
/// </summary>
public class ChatUI : Behaviour, UI.IBackKeyHandler
{
    public const string UpdateKey = "UpdateChatMessageList";

    /// <summary>Above this vertical position the reader has scrolled up, away from the newest lines.</summary>
    private const float ScrolledUp = 0.5f;

    /// <summary>From this many lines the list is longer than its view and can be scrolled.</summary>
    private const int ScrollableFrom = 5;

    public InputField? userMessageField;
    public ScrollRect? scrollRect;
    public RectTransform? contentParent;
    public RectTransform? chatOutputPanel;
    public RectTransform? chatBody;
    public SceneEvent onActivate = new();
    public SceneEvent onDeactivate = new();
    public SceneEvent onNotAvailable = new();
    public CanvasGroup? canvasGroup;
    public int maxMessagesCount;
    public UIMessageContainer? singleMessageContainer;
    public List<UIMessageContainer> messagesContainer = [];
    public Color[] usersColors = [Color.White];
    public Key openKey = Key.Enter;

    /// <summary>Switches the chat between the whole list and the newest line.</summary>
    public Key switchKey = Key.Tab;

    /// <summary>The on/off control, kept showing the stored choice.</summary>
    public Toggle? activationToggle;

    public const float timeToFade = 5f;
    public float timer;
    public bool freeze;

    private Fade? fadeInSequence;
    private Fade? fadeOutSequence;
    private SizeTween? bodyTween;
    private SizeTween? outputTween;
    private bool listening;
    private bool typingLastFrame;
    private bool fadedAway;

    public bool IsFading => fadeInSequence is not null || fadeOutSequence is not null;

    protected override void Start() => Init();

    protected override void OnDestroy() => DeInit();

    protected override void OnEnable() => UI.BackKey.Register(this);

    protected override void OnDisable() => UI.BackKey.Unregister(this);

    public void Init()
    {
        if (!listening) ges_Main.AddListener(UpdateKey, OnUpdateList);
        listening = true;
        chatBody = GameObject.RectTransform ?? chatBody;
        canvasGroup = GetComponent<CanvasGroup>() ?? canvasGroup;
        timer = timeToFade;
        FadeIn();
        // The player's last choice stands; absent, the chat is on.
        Activate(ChatingManager.Activated);
    }

    public void DeInit()
    {
        if (listening) ges_Main.RemoveListener(UpdateKey, OnUpdateList);
        listening = false;
    }

    public void Activate(bool state)
    {
        ChatingManager.Activated = state;
        activationToggle?.SetIsOnWithoutNotify(state);
        RefreshPanel();
    }

    public void SendMessage()
    {
        if (userMessageField is null || userMessageField.Value.Length == 0) return;
        // Kept when refused (too fast), so the player can send it a moment later.
        if (ChatingManager.SendMessage(MessageType.playerMessage, userMessageField.Value, MultiplierMainManager.LocalUser))
            // Cleared quietly: clearing is no typing, and must not stop the fade.
            userMessageField.SetTextWithoutNotify("");
    }

    public void ResetTimer() => timer = timeToFade;

    public void OnChatValueChanged() => freeze = true;

    public void OnChatEndEdit()
    {
        freeze = false;
        timer = timeToFade;
    }

    /// <summary>The line as a row draws it; names and player text are escaped, event lines are the game's own markup.</summary>
    public string Render(ChatingManager.Message m)
    {
        if (m.messageType != MessageType.playerMessage) return m.content;
        var name = m.sender?.name ?? "";
        var color = usersColors.Length == 0 ? Color.White : usersColors[ColorIndex(m.sender?.id ?? 0, usersColors.Length)];
        return "<color=\"#" + Hex(color) + "\">" + RichText.Escape(name) + "</Color> " + ": " + RichText.Escape(m.content);
    }

    /// <summary>Actor 1 takes the first colour; ids wrap, and an id below 1 (never the service's) still lands in range.</summary>
    public static int ColorIndex(int senderId, int colors) => (int)(((long)senderId - 1) % colors + colors) % colors;

    public static string Hex(Color c) =>
        string.Concat(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static string Byte(float v) => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    private void OnUpdateList(object[] data, string key) => RefreshMessages();

    private void RefreshPanel()
    {
        if (ChatingManager.Available && ChatingManager.Activated)
        {
            onActivate.Invoke();
            RefreshMessages();
            Show();
        }
        else if (ChatingManager.Available)
        {
            onDeactivate.Invoke();
            RefreshMessages();
            Hide();
        }
        else
        {
            onNotAvailable.Invoke();
            Hide();
        }
    }

    private void RefreshMessages()
    {
        Debugger.Log("GetChatMessage: Freeze: " + (freeze ? "True" : "False"));
        // Faded away, the panel comes back collapsed, also when an ended edit has cleared the freeze
        // since; frozen by typing, it stays as it is.
        if (fadedAway)
        {
            Hide();
            FadeOut();
        }
        freeze = false;
        timer = timeToFade;
        var messages = ChatingManager.Data.messages;
        // One view at a time: the list while the chat is on, the newest line while it is off.
        if (ChatingManager.Activated) singleMessageContainer?.parent?.SetActive(false);
        else
            foreach (var row in messagesContainer) row.parent?.SetActive(false);
        if (ChatingManager.Activated)
        {
            for (var k = 0; k < messagesContainer.Count; k++)
            {
                var row = messagesContainer[k];
                var on = k < messages.Count;
                row.parent?.SetActive(on);
                if (on && row.messageText is not null) row.messageText.Value = Render(messages[k]);
            }
        }
        else if (singleMessageContainer is { } single)
        {
            single.parent?.SetActive(messages.Count > 0);
            if (messages.Count > 0 && single.messageText is not null) single.messageText.Value = Render(messages[^1]);
        }
        ScrollLater();
    }

    private int Count => ChatingManager.Data.messages.Count;

    private bool ReaderScrolledUp => scrollRect is not null && scrollRect.VerticalNormalizedPosition > ScrolledUp && Count >= ScrollableFrom;

    /// <summary>Follows the newest line unless the reader scrolled up in a list long enough to scroll.</summary>
    private void UpdateScrollPosition()
    {
        if (scrollRect is null || ReaderScrolledUp) return;
        scrollRect.VerticalNormalizedPosition = 0f;
    }

    private void ScrollLater()
    {
        if (IsActiveAndEnabled) StartTask(Delayed(0.1f, UpdateScrollPosition));
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        if (seconds > 0f) yield return Wait.Seconds(seconds);
        else yield return Wait.Frames(1);
        action();
    }

    protected override void Update()
    {
        HandleKeys();
        var dt = Time.UnscaledDeltaTime;
        fadeInSequence = fadeInSequence?.Step(dt);
        fadeOutSequence = fadeOutSequence?.Step(dt);
        bodyTween = bodyTween?.Step(dt);
        var resizing = outputTween is not null;
        outputTween = outputTween?.Step(dt);
        // The list keeps its place in the resized view only if placed again once the view has its size.
        if (resizing && outputTween is null) UpdateScrollPosition();
        if (ReaderScrolledUp) timer = timeToFade;
        else if (!freeze)
        {
            timer -= Time.DeltaTime;
            if (timer <= 0f)
            {
                FadeIn();
                freeze = true;
            }
        }
    }

    private bool Typing => userMessageField is { IsFocused: true };

    private void HandleKeys()
    {
        if (userMessageField is null || !ChatingManager.Available) return;
        // Enter ends the edit in the field itself (before or after this runs); here it also sends.
        var typed = Typing || typingLastFrame;
        typingLastFrame = Typing;
        if (typed)
        {
            if (EventSystem.Keys.Submit)
            {
                typingLastFrame = false;
                SendAndClose();
            }
            return;
        }
        if (Input.GetKeyDown(switchKey))
        {
            Activate(!ChatingManager.Activated);
            return;
        }
        if (!Input.GetKeyDown(openKey) && !Input.GetKeyDown(Key.KeypadEnter)) return;
        // Typing wants the whole panel, also when it had faded away.
        Activate(true);
        userMessageField.GameObject.SetActive(true);
        // From the next frame on, so the Enter that opened the field does not also end the edit.
        StartTask(Delayed(0f, Focus));
    }

    private void Focus()
    {
        if (userMessageField is null || !userMessageField.IsActiveAndEnabled) return;
        EventSystem.SetSelected(userMessageField.GameObject);
        userMessageField.ActivateInputField();
    }

    private void SendAndClose()
    {
        StopTyping();
        SendMessage();
    }

    private void StopTyping()
    {
        if (userMessageField is null) return;
        userMessageField.DeactivateInputField();
        if (EventSystem.Selected == userMessageField.GameObject) EventSystem.SetSelected(null);
        OnChatEndEdit();
    }

    // Escape while typing stops the typing before anything else sees it.
    public UI.BackKeyLayer BackLayer => UI.BackKeyLayer.PopUp;

    public bool WantsBack => Typing;

    public bool GamepadBackToo => false;

    public void OnBack() => StopTyping();

    private void Show()
    {
        if (ChatingManager.Activated) FadeOut();
        timer = timeToFade;
        ScrollLater();
        bodyTween = SizeTween.Start(chatBody, new Vector2(0f, 112f), 0.35f);
        outputTween = SizeTween.Start(chatOutputPanel, new Vector2(0f, 96f), 0.25f);
    }

    private void Hide()
    {
        timer = timeToFade;
        bodyTween = SizeTween.Start(chatBody, Vector2.Zero, 0.35f);
        outputTween = SizeTween.Start(chatOutputPanel, new Vector2(0f, 24f), 0.25f);
    }

    /// <summary>To transparent; when done the panel counts as switched away.</summary>
    private void FadeIn()
    {
        if (fadeInSequence is not null || canvasGroup is null) return;
        fadedAway = true;
        fadeOutSequence = null;
        fadeInSequence = new Fade(canvasGroup, 0f, () =>
        {
            fadeInSequence = null;
            onDeactivate.Invoke();
        });
    }

    /// <summary>To opaque.</summary>
    private void FadeOut()
    {
        if (fadeOutSequence is not null || canvasGroup is null) return;
        fadedAway = false;
        fadeInSequence = null;
        fadeOutSequence = new Fade(canvasGroup, 1f, () => fadeOutSequence = null);
    }

    private sealed class Fade(CanvasGroup group, float to, Action done)
    {
        private const float Duration = 0.5f;
        private readonly float from = group.Alpha;
        private float elapsed;

        public Fade? Step(float dt)
        {
            elapsed += dt;
            var t = Math.Clamp(elapsed / Duration, 0f, 1f);
            if (group.Exists()) group.Alpha = from + (to - from) * t;
            if (t < 1f) return this;
            done();
            return null;
        }
    }

    private sealed class SizeTween(RectTransform rect, Vector2 to, float duration)
    {
        private readonly Vector2 from = rect.SizeDelta;
        private float elapsed;

        public static SizeTween? Start(RectTransform? rect, Vector2 to, float duration) =>
            rect is null ? null : new SizeTween(rect, to, duration).Step(0f);

        public SizeTween? Step(float dt)
        {
            elapsed += dt;
            var t = duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
            // Ease out: fast start, soft landing.
            var e = 1f - (1f - t) * (1f - t);
            if (rect.Exists()) rect.SizeDelta = Vector2.Lerp(from, to, e);
            return t < 1f ? this : null;
        }
    }
}

/// <summary>One row: its object, an unused icon, and its text.</summary>
public class UIMessageContainer
{
    public GameObject? parent;
    public Image? playerIcon;
    public Text? messageText;

    public UIMessageContainer() { }

    public UIMessageContainer(Image? icon, Text? text, GameObject? parent)
    {
        playerIcon = icon;
        messageText = text;
        this.parent = parent;
    }
}
