/*
 * Builds a small room in code and shows it in a window. Run hands Build to a RaylibHost as its
 * setup callback, so Build runs once, when the window and renderer exist and before the first
 * frame. Build sets the shared RenderSettings, then creates the objects, with Grid and Lit making
 * the materials and Block the cubes. From then on the host's frames drive the scene, and Spin
 * turns one block.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Raylib;

/// <summary>
/// A code-built room to see the renderer with: a gridded floor and walls, coloured blocks, a
/// directional light, the gradient sky, fog and a line of text. Temporary, until scenes load from content.
/// </summary>
public static class DemoScene
{
    /// <summary>Opens the window on the demo room, honouring the screenshot and quit variables. Blocks.</summary>
    public static void Run() => new RaylibHost(RaylibHostOptions.FromEnvironment()).Run(Build);

    /// <summary>Builds the room into the active scene and sets the atmosphere.</summary>
    public static void Build()
    {
        // Must come first: a reset after the assignments below would undo them.
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.46f, 0.49f, 0.57f);
        RenderSettings.SkyTopColor = new Color(0.33f, 0.53f, 0.84f);
        RenderSettings.SkyHorizonColor = new Color(0.84f, 0.89f, 0.95f);
        RenderSettings.SkyBottomColor = new Color(0.60f, 0.63f, 0.68f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        // Fog takes the horizon's colour so that distant surfaces fade into the sky; it reads the
        // value set above, so keep that order.
        RenderSettings.FogColor = RenderSettings.SkyHorizonColor;
        RenderSettings.FogStartDistance = 25f;
        RenderSettings.FogEndDistance = 140f;

        using (EngineRuntime.Batch())
        {
            var floor = Grid(new Color(0.84f, 0.82f, 0.78f));
            var wall = Grid(new Color(0.70f, 0.76f, 0.84f));
            var trim = Grid(new Color(0.80f, 0.70f, 0.56f));

            // Centre -0.25 and height 0.5 put the top at y = 0, so a block whose centre is at half
            // its height stands on the floor.
            Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(32, 0.5f, 32), floor);
            // The inner face lies at 16.25 - 0.25 = 16, the floor's edge. Width 33 reaches x =
            // ±16.5, the side walls' outer faces, which closes the corners.
            Block("Wall North", new Vector3(0, 1.5f, 16.25f), new Vector3(33, 3, 0.5f), wall);
            Block("Wall East", new Vector3(16.25f, 1.5f, 0), new Vector3(0.5f, 3, 32), wall);
            Block("Wall West", new Vector3(-16.25f, 0.75f, 0), new Vector3(0.5f, 1.5f, 32), wall);
            Block("Wall South", new Vector3(0, 0.75f, -16.25f), new Vector3(33, 1.5f, 0.5f), wall);
            Block("Ledge", new Vector3(10, 0.5f, 10), new Vector3(8, 1, 8), trim);
            // Spans x 2 to 6 and meets the ledge's side at x = 6, giving a climb of 0, 0.5, 1.
            Block("Step", new Vector3(4, 0.25f, 11), new Vector3(4, 0.5f, 4), trim);

            var coral = Lit(new Color(0.94f, 0.45f, 0.37f));
            var teal = Lit(new Color(0.20f, 0.66f, 0.63f));
            var amber = Lit(new Color(0.95f, 0.72f, 0.32f));
            var indigo = Lit(new Color(0.33f, 0.38f, 0.75f));

            Block("Crate A", new Vector3(-3, 0.5f, 4), Vector3.One, coral);
            Block("Crate B", new Vector3(-1.6f, 0.75f, 5.2f), new Vector3(1.5f, 1.5f, 1.5f), teal, yaw: 20);
            Block("Pillar", new Vector3(3, 2f, 3), new Vector3(1, 4, 1), indigo);
            var ramp = Block("Ramp", new Vector3(-7, 1.1f, 9), new Vector3(3, 0.4f, 7), amber);
            // Replaces the whole rotation Block set, yaw included. The low end drops 3.5 × sin 18°
            // ≈ 1.08 plus 0.19 of thickness below the centre at 1.1, so it sinks slightly into the
            // floor and leaves no gap.
            ramp.Transform.EulerAngles = new Vector3(-18, 0, 0);

            var ball = Primitives.Create(PrimitiveKind.Sphere, amber, "Ball");
            ball.Transform.Position = new Vector3(0.5f, 0.6f, 1.5f);
            ball.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            var capsule = Primitives.Create(PrimitiveKind.Capsule, coral, "Capsule");
            capsule.Transform.Position = new Vector3(-5, 1f, 0.5f);
            var drum = Primitives.Create(PrimitiveKind.Cylinder, teal, "Drum");
            drum.Transform.Position = new Vector3(6, 0.6f, 0);
            drum.Transform.LocalScale = new Vector3(1.2f, 0.6f, 1.2f);
            var spinner = Block("Spinner", new Vector3(1, 1.6f, 8), new Vector3(1.2f, 1.2f, 1.2f), coral);
            spinner.AddComponent<Spin>();

            var sun = new GameObject("Sun");
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            var light = sun.AddComponent<Light>();
            light.Color = new Color(1f, 0.96f, 0.90f);
            light.Intensity = 0.7f;

            var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = new Vector3(-7.5f, 3.2f, -8.5f);
            // Aims from the current position, so the position has to be set first.
            eye.Transform.LookAt(new Vector3(1.5f, 0.6f, 4));
            eye.AddComponent<Camera>().FieldOfView = 60f;

            var title = new GameObject("Title").AddComponent<ScreenText>();
            title.Text = "Vorn - engine demo";
            title.FontSize = 40f;
            title.Anchor = new Vector2(0.5f, 1f);
            title.Pivot = new Vector2(0.5f, 1f);
            // Anchor and pivot are both top centre and y points up, so -28 moves the text down
            // from the top edge.
            title.Offset = new Vector2(0, -28);
            title.Color = new Color(0.13f, 0.16f, 0.24f);
            title.Shadow = false;
        }
    }

    private static Material Grid(Color color) => new("Lit") { Color = color, WorldGrid = true };

    private static Material Lit(Color color) => new("Lit") { Color = color };

    private static GameObject Block(string name, Vector3 center, Vector3 size, Material material, float yaw = 0f)
    {
        var go = Primitives.Create(PrimitiveKind.Cube, material, name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go;
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's time, the turn is 45 degrees a second at any frame rate: 0.75
        /// degrees a frame at 60 frames a second.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
    }
}
