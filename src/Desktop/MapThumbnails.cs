using System.Numerics;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Platform;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// A development command, not a player feature: VORN_THUMBNAILS=folder renders every map's tile
/// picture from the map itself and quits (VORN_THUMBNAIL_MAPS=Meadow,Steps renders only those).
/// Once the menu is up each map scene is loaded alone, without the player, HUD or UI, under its own
/// lighting; a camera stands at the pose of the scene's "Thumbnail" object, one frame is drawn at
/// four times the tile's size and boxed down to <see cref="Size"/> pixels with the tiles' rounded
/// corners, and written as folder/&lt;map's icon name&gt;.png. Maps that ship as asset bundles are
/// read from the source tree's content folder.
/// </summary>
internal sealed class MapThumbnails
{
    public const string Variable = "VORN_THUMBNAILS";
    public const string MapsVariable = "VORN_THUMBNAIL_MAPS";
    public const string PoseObject = "Thumbnail";

    /// <summary>The maps atlas's picture size, and its corner radius.</summary>
    public const int Size = 128;
    private const float CornerRadius = 14f;
    private const int Supersample = 4;
    private const float FieldOfView = 50f;

    // Frames after a map's load: its start-up settles, the UI goes, then the shot; a map that has
    // not loaded after LoadLimit frames is skipped.
    private const int HideAt = 20, ShotAt = 24, LoadLimit = 600;

    private readonly RaylibHost host;
    private readonly string folder;
    private readonly Queue<string> maps;
    private readonly string shotFile = Path.Combine(Path.GetTempPath(), $"vorn-thumbnail-{Environment.ProcessId}.png");
    private string? current;
    private Camera? eye;
    private int frames = -1, waited = -1;
    private bool started;
    private int written;

    private MapThumbnails(RaylibHost host, string folder, IEnumerable<string> maps)
    {
        this.host = host;
        this.folder = folder;
        this.maps = new Queue<string>(maps);
    }

    public static bool IsAsked => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable));

    /// <summary>A square window the shot fills, and a fixed frame time so moving parts stand where they stood last time.</summary>
    public static void ConfigureWindow(RaylibHostOptions options)
    {
        if (!IsAsked) return;
        options.Width = options.Height = Size * Supersample;
        options.Resizable = false;
        options.Antialiasing = true;
        options.FixedDelta = 1f / 60f;
    }

    /// <summary>Starts the renders once the menu is up when VORN_THUMBNAILS is set; call from the host's setup.</summary>
    public static void InstallIfAsked(RaylibHost host)
    {
        if (!IsAsked) return;
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable(Variable)!);
        var asked = Environment.GetEnvironmentVariable(MapsVariable)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var maps = new List<string>();
        foreach (var name in asked is { Length: > 0 } ? asked : MapsSystem.MapsManager.MapIds)
        {
            if (MapsSystem.MapsManager.FindMapId(name) is { } id) maps.Add(id);
            else Log.Warning($"[thumbnails] no map '{name}'");
        }
        // Bundled maps are not in the program's content folder; the source tree has them.
        if (SourceContent() is { } source) Resources.Mount(source);
        Directory.CreateDirectory(folder);
        var tool = new MapThumbnails(host, folder, maps);
        QualitySettings.SetQualityLevel(QualitySettings.Levels.Count - 1);
        QualitySettings.Shadows = true;
        SceneManager.SceneLoaded += tool.OnSceneLoaded;
        EngineRuntime.AddHook(FramePhase.EndOfFrame, tool.AfterFrame);
        Log.Info($"[thumbnails] {maps.Count} maps into {folder}");
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == "Menu" && !started)
        {
            started = true;
            Next();
            return;
        }
        if (scene.Name != current) return;
        if (scene.RootObjects.FirstOrDefault(o => o.Name == PoseObject) is not { } pose)
        {
            Log.Warning($"[thumbnails] {current} has no '{PoseObject}' object: skipped");
            Next();
            return;
        }
        var camera = new GameObject("Thumbnail camera");
        camera.Transform.Position = pose.Transform.Position;
        camera.Transform.Rotation = pose.Transform.Rotation;
        eye = camera.AddComponent<Camera>();
        eye.FieldOfView = FieldOfView;
        eye.Depth = 100;
        waited = -1;
        frames = 0;
    }

    private void Next()
    {
        frames = -1;
        waited = -1;
        if (!maps.TryDequeue(out current))
        {
            Log.Info($"[thumbnails] {written} written");
            File.Delete(shotFile);
            Application.Quit();
            return;
        }
        waited = 0;
        SceneManager.LoadScene(current);
    }

    private void AfterFrame()
    {
        if (waited >= 0 && ++waited > LoadLimit)
        {
            Log.Warning($"[thumbnails] {current} did not load: skipped");
            Next();
            return;
        }
        if (frames < 0) return;
        frames++;
        if (frames == HideAt) HideAllButTheMap();
        else if (frames == ShotAt) host.RequestScreenshot(shotFile);
        else if (frames == ShotAt + 1)
        {
            Write();
            Next();
        }
    }

    /// <summary>Every canvas and screen text, and every camera but the thumbnail's, goes.</summary>
    private void HideAllButTheMap()
    {
        foreach (var canvas in Finder.All<Engine.UI.Canvas>()) canvas.GameObject.SetActive(false);
        foreach (var text in Finder.All<ScreenText>()) text.Enabled = false;
        foreach (var camera in Finder.All<Camera>())
            if (!ReferenceEquals(camera, eye)) camera.Enabled = false;
    }

    private void Write()
    {
        if (!File.Exists(shotFile))
        {
            Log.Warning($"[thumbnails] {current}: no frame was captured");
            return;
        }
        var shot = TextureCodec.Decode(File.ReadAllBytes(shotFile));
        var picture = Shrink(shot, Size, CornerRadius);
        var icon = MapsSystem.MapsList.GetMap(current)?.iconName is { Length: > 0 } name ? name : "map_" + current!.ToLowerInvariant();
        var file = Path.Combine(folder, icon + ".png");
        var part = file + ".part";
        File.WriteAllBytes(part, picture.EncodeToPng());
        File.Move(part, file, overwrite: true);
        written++;
        Log.Info($"[thumbnails] {current} written to {file}");
    }

    /// <summary>The square centre of <paramref name="shot"/> boxed down to size x size, with rounded, smoothed corners.</summary>
    internal static Texture2D Shrink(Texture2D shot, int size, float cornerRadius)
    {
        var side = Math.Min(shot.Width, shot.Height);
        var step = side / size;
        int x0 = (shot.Width - step * size) / 2, y0 = (shot.Height - step * size) / 2;
        var picture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                Vector3 sum = default;
                for (var sy = 0; sy < step; sy++)
                    for (var sx = 0; sx < step; sx++)
                    {
                        var i = ((y0 + y * step + sy) * shot.Width + x0 + x * step + sx) * 4;
                        sum += new Vector3(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
                    }
                var o = (y * size + x) * 4;
                var c = sum / (step * step);
                picture.Pixels[o] = (byte)MathF.Round(c.X);
                picture.Pixels[o + 1] = (byte)MathF.Round(c.Y);
                picture.Pixels[o + 2] = (byte)MathF.Round(c.Z);
                picture.Pixels[o + 3] = (byte)MathF.Round(255 * Coverage(x + 0.5f, y + 0.5f, size, cornerRadius));
            }
        return picture;
    }

    // How much of the pixel centred at (x, y) lies inside the rounded square: one pixel of smoothing.
    private static float Coverage(float x, float y, int size, float r)
    {
        var half = size / 2f;
        var d = Vector2.Max(Vector2.Abs(new Vector2(x - half, y - half)) - new Vector2(half - r), Vector2.Zero).Length() - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    private static string? SourceContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx"))) return Path.Combine(dir.FullName, "src", "Game", "resources");
        return null;
    }
}
