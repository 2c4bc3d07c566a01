using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The UI's per-runtime state: enabled canvases, the screen size canvases fit, the layout dirty
/// flag and the frame hooks (event dispatch after the input poll, layout before drawing). State
/// is dropped with <see cref="EngineRuntime.Reset"/>. Main thread only.
/// </summary>
public static class UiSystem
{
    private static object? owner;
    private static readonly List<Canvas> canvases = [];
    private static Vector2 screenSize = new(1280, 720);
    private static int version = 1;
    private static int builtVersion;

    /// <summary>The screen size in pixels that screen-space canvases fill. The host sets it every frame.</summary>
    public static Vector2 ScreenSize
    {
        get { EnsureOwner(); return screenSize; }
        set
        {
            EnsureOwner();
            if (screenSize == value) return;
            screenSize = value;
            MarkDirty();
        }
    }

    /// <summary>Marks layout for a rebuild before the next draw or raycast.</summary>
    public static void MarkDirty() => version++;

    /// <summary>True when something changed since the last <see cref="Rebuild"/>.</summary>
    public static bool IsDirty => version != builtVersion;

    /// <summary>Enabled canvases, root canvases first in draw order (lowest sort order first, camera-space below overlays).</summary>
    public static IReadOnlyList<Canvas> Canvases
    {
        get { EnsureOwner(); return canvases; }
    }

    /// <summary>Sizes root canvases to the screen and runs layout when dirty. Runs before drawing; call it to read layout results at once.</summary>
    public static void Rebuild(bool force = false)
    {
        EnsureOwner();
        foreach (var c in canvases.ToArray()) c.FitScreen();
        if (!force && !IsDirty) return;
        // Layout may touch rect transforms; whatever it marks is part of this build.
        foreach (var c in canvases.ToArray())
            if (c.IsRootCanvas) LayoutRebuilder.Rebuild(c.RectTransform);
        builtVersion = version;
    }

    /// <summary>
    /// Everything to draw, back to front: root canvases in order, each depth-first in sibling order,
    /// with the clip rectangle (world units) of the masks above each graphic.
    /// </summary>
    public static List<DrawItem> CollectDrawList()
    {
        Rebuild();
        var list = new List<DrawItem>();
        foreach (var c in SortedRoots())
            Collect(c.Transform, c, null, 1f, list);
        return list;
    }

    internal static List<Canvas> SortedRoots()
    {
        var roots = new List<Canvas>();
        foreach (var c in canvases)
            if (c.IsRootCanvas) roots.Add(c);
        // Stable: equal keys keep enable order.
        return [.. roots.Select((c, i) => (c, i)).OrderBy(t => t.c.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0)
            .ThenBy(t => t.c.SortingOrder).ThenBy(t => t.i).Select(t => t.c)];
    }

    private static void Collect(Transform t, Canvas canvas, Rect? clip, float alpha, List<DrawItem> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        foreach (var comp in go.Components)
            if (comp is CanvasGroup g && g.Enabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        foreach (var comp in go.Components)
            if (comp is Graphic gr && gr.IsActiveAndEnabled)
                into.Add(new DrawItem(gr, canvas, clip, alpha));
        foreach (var comp in go.Components)
            if (comp is RectMask m && m.IsActiveAndEnabled && go.RectTransform is { } rt)
            {
                var r = rt.WorldRect;
                clip = clip is { } c ? Intersect(c, r) : r;
            }
        foreach (var child in t.Children) Collect(child, canvas, clip, alpha, into);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin); var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax); var y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    internal static void Register(Canvas c)
    {
        EnsureOwner();
        if (!canvases.Contains(c)) canvases.Add(c);
        MarkDirty();
    }

    internal static void Unregister(Canvas c)
    {
        EnsureOwner();
        canvases.Remove(c);
        MarkDirty();
    }

    // A runtime reset replaces the lifecycle; everything registered before it belongs to the old world.
    private static void EnsureOwner()
    {
        if (ReferenceEquals(owner, EngineRuntime.Lifecycle)) return;
        owner = EngineRuntime.Lifecycle;
        canvases.Clear();
        screenSize = new Vector2(1280, 720);
        version = 1;
        builtVersion = 0;
        EventSystem.ResetState();
        EngineRuntime.AddHook(FramePhase.Input, EventSystem.Process, order: 100);
        EngineRuntime.AddHook(FramePhase.Render, () => Rebuild(), order: -1000);
    }

    /// <summary>Installs the frame hooks now; they are also installed by the first canvas.</summary>
    public static void EnsureInstalled() => EnsureOwner();
}

/// <summary>One graphic to draw, with the clip rectangle of the masks above it (null: none) and the canvas groups' alpha.</summary>
public readonly record struct DrawItem(Graphic Graphic, Canvas Canvas, Rect? Clip, float GroupAlpha);
