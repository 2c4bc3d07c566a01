using Engine.Objects;
using Engine.Rendering;

/// <summary>
/// On an icon camera: every frame its target is handed back to it. The backend keeps one GPU target
/// per texture and overwrites it on each draw, so releasing the contents costs nothing and no
/// target is rebuilt per frame.
/// </summary>
public class IconTempTextureCleaner : Behaviour
{
    public Camera? cam;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (cam is { TargetTexture: { } target })
        {
            cam.TargetTexture = null;
            cam.TargetTexture = target;
        }
    }
}
