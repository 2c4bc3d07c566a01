using Engine.Objects;
using Engine.Scenes;

/// <summary>The message canvas that pop-ups are built on; it survives scene loads and holds the blocking load panel.</summary>
public class MessageCanvasMarker : Behaviour
{
    private static MessageCanvasMarker? _instance;

    public GameObject? loadPanel;

    /// <summary>The marker in the loaded scenes, found again whenever the cached one is gone.</summary>
    public static MessageCanvasMarker? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<MessageCanvasMarker>();
            return _instance;
        }
    }

    protected override void Start() => SceneManager.KeepAcrossLoads(GameObject);

    public static void EnableLoadScreen()
    {
        if (Instance?.loadPanel is { } p && p.Exists())
        {
            p.SetActive(true);
            p.Transform.SetAsLastSibling();
        }
    }

    public static void DisableLoadScreen()
    {
        if (Instance?.loadPanel is { } p && p.Exists()) p.SetActive(false);
    }

    internal static void ResetForTests() => _instance = null;
}
