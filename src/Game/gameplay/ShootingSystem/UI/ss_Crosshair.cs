/*
 * Each frame turns the local entity's shot count into a spread amount, adds it to the size
 * captured in Start, and moves the crosshair towards that target.
 */
using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;
using ShootingSystem.Scriptables;

namespace ShootingSystem.UI;

/// <summary>Widens the crosshair rectangle with the local player's current spread.</summary>
public class ss_Crosshair : Behaviour
{
    public RectTransform? CrosshairObject;
    public float Strength = 10f;
    public float Speed = 100f;
    public Vector2 BaseSize;
    public Vector2 SpreadSize;

    public ss_Controller? Entity => ss_Controller.LocalEntity;

    protected override void Start()
    {
        if (CrosshairObject is null) Debugger.Error("<ss_Crosshair> [Start] Crosshait Object is not set");
        else BaseSize = CrosshairObject.SizeDelta;
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (CrosshairObject is null || Entity is not { } e) return;
        // With no item data the product is null and becomes 0, so the crosshair returns to its
        // base size.
        var s = e.CurrentData?.Spread.At(e.ShotsAmount) * Strength ?? 0f;
        SpreadSize = BaseSize + new Vector2(s, s);
        var size = CrosshairObject.SizeDelta;
        var d = SpreadSize - size;
        var len = d.Length();
        var step = dt * Speed;
        // Lands exactly on the target once it is within one step, which prevents overshoot and a
        // division by zero length.
        CrosshairObject.SizeDelta = len <= step || len == 0f ? SpreadSize : size + d / len * step;
    }
}
