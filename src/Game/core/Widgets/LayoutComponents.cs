using System.Collections;
using System.Numerics;
using CustomDebugger;
using Engine.Content;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using RemoteSettingsStr;

/// <summary>Replaces a copy of its own element under <see cref="spPoint"/>, made at the end of the frame.</summary>
public class UIDoubleSpawner : Behaviour
{
    public RectTransform? _rect;
    public SceneEvent onDuplicate = new();
    public Transform? spPoint;

    public RectTransform rect => _rect ??= GameObject.RectTransform!;

    public void Spawn(bool val)
    {
        if (spPoint is null) return;
        if (spPoint.ChildCount > 0) DetachAndDestroy(spPoint.GetChild(0).GameObject);
        if (val) StartTask(CopyAtEndOfFrame());
    }

    private IEnumerator CopyAtEndOfFrame()
    {
        yield return Engine.Runtime.Wait.EndOfFrame();
        if (spPoint is null) yield break;
        var copy = Instantiate(GameObject, spPoint, false);
        copy.Transform.Position = Transform.Position;
        if (copy.RectTransform is { } r) r.SizeDelta = rect.SizeDelta;
        copy.GetComponent<UIDoubleSpawner>()?.onDuplicate.Invoke();
    }
}

/// <summary>An element that takes pointer hits only while it is active in the scene.</summary>
public class IgnoreUiRaycastWhenInactive : Behaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera) => GameObject.ActiveInHierarchy;
}

/// <summary>At start, the full-screen kind and switch from remote settings, when both keys are there.</summary>
public class NavBarHider : Behaviour
{
    protected override void Start()
    {
        if (!rms_Main.Exist("settings_fullscreen") || !rms_Main.Exist("settings_fullscreenMode")) return;
        Screen.FullScreenMode = (FullScreenMode)rms_Main.GetInt("settings_fullscreenMode");
        Screen.FullScreen = rms_Main.GetBool("settings_fullscreen");
        Debugger.Log("<NavBarHider> [Start] Mode: " + Screen.FullScreenMode + "; FullScreen: " + (Screen.FullScreen ? "True" : "False"));
    }
}

/// <summary>Per-platform start-up and per-frame events; this build raises the "android" ones.</summary>
public class PatformDependedRenderer : Behaviour
{
    public enum RenderMode
    {
        start = 0,
        update = 1,
    }

    public class RenderingInfo
    {
        public SceneEvent ios = new();
        public SceneEvent android = new();
        public RenderMode renderMode;
    }

    public List<RenderingInfo> events = [];

    protected override void Start()
    {
        foreach (var e in events.Where(e => e.renderMode == RenderMode.start).ToList()) e.android.Invoke();
    }

    protected override void Update()
    {
        foreach (var e in events.Where(e => e.renderMode == RenderMode.update).ToList()) e.android.Invoke();
    }
}

/// <summary>Flattens the objects below it into direct children; the renderer draws them as they are (no separate batching step).</summary>
public class StaticBatcher : Behaviour
{
    protected override void Start()
    {
        foreach (var t in Transform.GetComponentsInChildren<Transform>(true))
            if (t != Transform && t.Parent != Transform) t.SetParent(Transform, true);
    }
}
