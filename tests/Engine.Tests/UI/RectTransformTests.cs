using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : UiFixture
{
    // screen w, h, scale mode, reference w, h, match, anchorMin, anchorMax, pivot, pos, size -> expected world rect x, y, w, h
    public static TheoryData<float, float, ScaleMode, float, float, float, float[], float[]> Placements => new()
    {
        // A centred 100x50 box on an unscaled 1280x720 canvas.
        { 1280, 720, ScaleMode.ConstantPixelSize, 0, 0, 0, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [590, 335, 100, 50] },
        // Top-right corner with pivot (1,1), inset 10.
        { 1280, 720, ScaleMode.ConstantPixelSize, 0, 0, 0, [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [1170, 660, 100, 50] },
        // Stretched with 20 of padding each side.
        { 1280, 720, ScaleMode.ConstantPixelSize, 0, 0, 0, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [20, 20, 1240, 680] },
        // Reference 640x360 matched on width at 1280x720: everything doubles.
        { 1280, 720, ScaleMode.ScaleWithScreenSize, 640, 360, 0, [0, 0, 0, 0, 0, 0, 10, 10, 100, 50], [20, 20, 200, 100] },
        // Reference 1280x720 on 1920x720, match height: factor 1, width grows.
        { 1920, 720, ScaleMode.ScaleWithScreenSize, 1280, 720, 1, [0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 0, 100, 100], [910, 0, 100, 100] },
        // Same screen, match width: factor 1.5.
        { 1920, 720, ScaleMode.ScaleWithScreenSize, 1280, 720, 0, [0, 0, 0, 0, 0, 0, 0, 0, 100, 100], [0, 0, 150, 150] },
        // Halfway match blends in log space: sqrt(1.5) = 1.2247.
        { 1920, 720, ScaleMode.ScaleWithScreenSize, 1280, 720, 0.5f, [0, 0, 0, 0, 0, 0, 0, 0, 100, 100], [0, 0, 122.47f, 122.47f] },
        // Bottom bar stretched across, 60 tall, on a 2x scaled canvas.
        { 1280, 720, ScaleMode.ScaleWithScreenSize, 640, 360, 0, [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 60], [0, 0, 1280, 120] },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Rectangle_lands_where_anchors_pivot_and_scaler_put_it(float sw, float sh, ScaleMode mode, float rw, float rh, float match, float[] r, float[] expected)
    {
        UiSystem.ScreenSize = new Vector2(sw, sh);
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.MatchWidthOrHeight = match;
        var rt = Rect(Canvas.Transform, "box", V(r[0], r[1]), V(r[2], r[3]), V(r[6], r[7]), V(r[8], r[9]), V(r[4], r[5]));
        UiSystem.Rebuild(force: true);

        var w = rt.WorldRect;
        Assert.Equal(expected[0], w.X, 1);
        Assert.Equal(expected[1], w.Y, 1);
        Assert.Equal(expected[2], w.Width, 1);
        Assert.Equal(expected[3], w.Height, 1);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0f, 30f, -20f)]
    public void Offsets_round_trip_through_position_and_size(float px, float py, float x, float y)
    {
        var rt = Rect(Canvas.Transform, "r", V(0, 0), V(1, 1), V(x, y), V(-40, -60), V(px, py));
        rt.OffsetMin = V(10, 15);
        rt.OffsetMax = V(-5, -25);
        Assert.Equal(V(10, 15), rt.OffsetMin);
        Assert.Equal(V(-5, -25), rt.OffsetMax);
        UiSystem.Rebuild(force: true);
        Assert.Equal(new Engine.Mathematics.Rect(10, 15, 1280 - 15, 720 - 40), rt.WorldRect);
    }

    [Fact]
    public void World_corners_follow_the_parent_scale()
    {
        var panel = Box(Canvas.Transform, "panel", Vector2.Zero, V(200, 100));
        var child = Rect(panel, "child", V(0, 0), V(1, 1), Vector2.Zero, Vector2.Zero);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var c = child.GetWorldCorners();
        Assert.Equal(new Vector3(590, 335, 0), c[0]);
        Assert.Equal(new Vector3(690, 385, 0), c[2]);
        Assert.Equal(new Engine.Mathematics.Rect(-100, -50, 200, 100), child.Rect);
    }
}
