/*
 * Gives UI tests a known screen, one canvas and input they control. A test builds rectangles with
 * Rect or Box, sets pointers or keys on the fake source and runs frames, during which the engine
 * reads that source. Screen size and input source are static, so the constructor sets them again
 * for each test.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pointers and keys a test sets before each frame.</summary>
public sealed class FakeInput : IUiInputSource
{
    /// <summary>
    /// Keyed by pointer id. An entry is reported on every read until it is replaced or removed, so
    /// a pointer stays held or hovering across frames.
    /// </summary>
    public readonly Dictionary<int, PointerState> Pointers = [];
    public UiKeys Keys = UiKeys.None;

    public void ReadPointers(List<PointerState> into) => into.AddRange(Pointers.Values);

    public UiKeys ReadKeys()
    {
        // Keys are handed out once and then cleared, so a key set by a test lasts for a single
        // read.
        var k = Keys;
        Keys = UiKeys.None;
        return k;
    }
}

/// <summary>A 1280x720 screen with one overlay canvas and fake input.</summary>
public abstract class UiFixture : EngineFixture
{
    protected readonly FakeInput Input = new();
    protected readonly Canvas Canvas;

    protected UiFixture()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = Input;
        var go = new GameObject("Canvas", true, rect: true);
        Canvas = go.AddComponent<Canvas>();
    }

    protected static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, true, rect: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        // Added to the area between the anchors: with equal anchors it is the size itself, with
        // stretched ones -40 leaves 20 free on each side.
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred box of <paramref name="size"/> at <paramref name="pos"/> from the parent's centre.</summary>
    protected static RectTransform Box(Transform parent, string name, Vector2 pos, Vector2 size) =>
        Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    protected void Pointer(Vector2 at, bool pressed, int id = 0, Vector2 scroll = default)
    {
        Input.Pointers[id] = new PointerState(id, at, pressed, scroll);
        Frames();
    }

    protected void Click(Vector2 at, int id = 0)
    {
        // Press and release need separate frames, since a read sees only the pointer's current
        // state.
        Pointer(at, true, id);
        Pointer(at, false, id);
    }

    protected static Vector2 V(float x, float y) => new(x, y);
}
