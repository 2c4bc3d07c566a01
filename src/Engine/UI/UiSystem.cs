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
        // Over pooled copies: fitting and layout may enable or disable canvases.
        var count = canvases.Count;
        var copy = System.Buffers.ArrayPool<Canvas>.Shared.Rent(count);
        try
        {
            canvases.CopyTo(copy);
            for (var i = 0; i < count; i++) copy[i].FitScreen();
            if (!force && !IsDirty) return;
            Array.Clear(copy, 0, count);
            count = canvases.Count;
            if (copy.Length < count)
            {
                System.Buffers.ArrayPool<Canvas>.Shared.Return(copy);
                copy = System.Buffers.ArrayPool<Canvas>.Shared.Rent(count);
            }
            canvases.CopyTo(copy);
            // Layout may touch rect transforms; whatever it marks is part of this build.
            for (var i = 0; i < count; i++)
                if (copy[i].IsRootCanvas) LayoutRebuilder.Rebuild(copy[i].RectTransform);
            builtVersion = version;
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Canvas>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Everything to draw, back to front: root canvases in order, each depth-first in sibling order,
    /// with the clip rectangle (world units) of the masks above each graphic.
    /// </summary>
    public static List<DrawItem> CollectDrawList()
    {
        var list = new List<DrawItem>();
        CollectDrawList(list);
        return list;
    }

    /// <summary><see cref="CollectDrawList()"/> into a list the caller keeps from frame to frame (cleared first).</summary>
    public static void CollectDrawList(List<DrawItem> into)
    {
        Rebuild();
        into.Clear();
        var roots = SortedRoots();
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i].Transform, roots[i], null, 1f, into);
    }

    private static readonly List<Canvas> sortedRoots = [];

    /// <summary>The root canvases in draw order, in a list kept from call to call.</summary>
    internal static List<Canvas> SortedRoots()
    {
        var roots = sortedRoots;
        roots.Clear();
        // Stable: equal keys keep enable order (an insertion sort never moves past an equal key).
        foreach (var c in canvases)
        {
            if (!c.IsRootCanvas) continue;
            var at = roots.Count;
            while (at > 0 && DrawsAfter(roots[at - 1], c)) at--;
            roots.Insert(at, c);
        }
        return roots;
    }

    // Camera-space canvases below overlays, then by sorting order.
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        var la = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        var lb = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        return la != lb ? la > lb : a.SortingOrder > b.SortingOrder;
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
