using Engine.Diagnostics;
using Engine.Objects;
using Engine.Scenes;
using Game;

namespace UI.Messages;

/// <summary>
/// Builds every pop-up from a named template (a resource path) on the message canvas. State is
/// static and lives for the process; templates stay cached by name. Main thread only.
/// </summary>
public class MessageManager : Behaviour
{
    public static string? lastPopUpRequested;
    private static readonly Dictionary<string, GameObject> _messageBox = new(StringComparer.Ordinal);
    private static Transform? _canvas;
    private static InfoPopUP? _messageObject;

    /// <summary>Set when a pop-up is built, cleared when any pop-up closes.</summary>
    public static bool PopUpIsOpened { get; set; }

    /// <summary>The message canvas's transform, cached while it exists.</summary>
    public static Transform? MesCanvas
    {
        get
        {
            if (!_canvas.Exists()) _canvas = MessageCanvasMarker.Instance?.Transform;
            return _canvas;
        }
    }

    /// <summary>The template of <see cref="lastPopUpRequested"/>, loaded and cached on first use; null when none exists.</summary>
    public static GameObject? MessageBox
    {
        get
        {
            var name = lastPopUpRequested;
            if (string.IsNullOrEmpty(name)) return null;
            if (_messageBox.TryGetValue(name, out var cached) && cached.Exists()) return cached;
            var loaded = GameAssets.Load<GameObject>(name);
            if (loaded is not null) _messageBox[name] = loaded;
            return loaded;
        }
    }

    /// <summary>Builds a pop-up from <see cref="MessageBox"/> as the last child of the message canvas; null when there is no template or canvas.</summary>
    public static InfoPopUP? MessageObject
    {
        get
        {
            var template = MessageBox;
            var canvas = MesCanvas;
            if (template is null || canvas is null) return null;
            var go = Instantiate(template, canvas, false);
            var popUp = go.GetComponent<InfoPopUP>();
            if (popUp is null)
            {
                Log.Error("Pop-up template " + lastPopUpRequested + " has no InfoPopUP on its root");
                DestroyImmediate(go);
                return null;
            }
            go.SetActive(true);
            go.Transform.SetAsLastSibling();
            _messageObject = popUp;
            MessageCanvasMarker.DisableLoadScreen();
            return popUp;
        }
    }

    protected override void Awake() => SceneManager.KeepAcrossLoads(GameObject);

    /// <summary>
    /// Builds and shows a pop-up. Returns it, or null when the template or the message canvas is
    /// missing (logged as an error; the load panel is taken down again and nothing opens).
    /// </summary>
    public static InfoPopUP? GenerateMessage(string? header, string? message, List<MessageButton>? messageButtons, bool hideCloseButton,
        MessageDelegate? closeButtonDel, float closeDisableTime, string popUpName, object[]? additionalInfo)
    {
        MessageCanvasMarker.EnableLoadScreen();
        lastPopUpRequested = popUpName;
        var popUp = MessageObject;
        if (popUp is null)
        {
            // A failed build must not leave the screen blocked.
            MessageCanvasMarker.DisableLoadScreen();
            Log.Error(MesCanvas is null ? "No message canvas for pop-up " + popUpName : "No pop-up template " + popUpName);
            return null;
        }
        popUp.Initialize(header, message, messageButtons ?? [], hideCloseButton, closeButtonDel, closeDisableTime, additionalInfo ?? []);
        PopUpIsOpened = true;
        return popUp;
    }

    internal static void ResetForTests()
    {
        lastPopUpRequested = null;
        _messageBox.Clear();
        _canvas = null;
        _messageObject = null;
        PopUpIsOpened = false;
        MessageCanvasMarker.ResetForTests();
    }

    internal static InfoPopUP? LastBuilt => _messageObject;
}
