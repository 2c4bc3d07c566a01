using System.Numerics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Customization;

/// <summary>
/// Turns a figure standing in the scene: drag it sideways with the mouse (or a finger) where no
/// button is, or hold Q and E; let go and it slows to a stop.
/// </summary>
public class FigureTurner : Behaviour
{
    /// <summary>Degrees per pixel of drag.</summary>
    public float dragSpeed = 0.5f;

    /// <summary>Degrees per second while a key is held.</summary>
    public float keySpeed = 120f;

    /// <summary>How far from the figure, on screen, a drag may start (a share of the screen's height).</summary>
    public float grabRadius = 0.3f;

    private bool dragging;
    private float spin;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (Input.GetMouseButtonDown(MouseButton.Left) && !EventSystem.IsPointerOverUi() && NearFigure(Input.MousePosition)) dragging = true;
        if (!Input.GetMouseButton(MouseButton.Left)) dragging = false;
        var turn = 0f;
        if (dragging)
        {
            turn = -Input.MouseDelta.X * dragSpeed;
            spin = dt > 0f ? turn / dt : 0f;
        }
        else
        {
            if (Input.GetKey(Key.Q)) turn += keySpeed * dt;
            if (Input.GetKey(Key.E)) turn -= keySpeed * dt;
            if (turn == 0f)
            {
                spin *= MathF.Exp(-4f * dt);
                turn = spin * dt;
            }
            else spin = 0f;
        }
        if (turn != 0f) Transform.LocalEulerAngles += new Vector3(0, turn, 0);
    }

    private bool NearFigure(Vector2 pointer)
    {
        var cam = Camera.Main;
        if (cam is null) return false;
        var screen = cam.WorldToScreenPoint(Transform.Position);
        if (screen.Z <= 0f) return false;
        return Vector2.Distance(new Vector2(screen.X, screen.Y), pointer) < grabRadius * Screen.Height;
    }
}
