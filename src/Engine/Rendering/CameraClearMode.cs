namespace Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>The gradient sky of <see cref="RenderSettings"/>.</summary>
    Sky = 1,
    SolidColor = 2,

    /// <summary>Keeps the colour of cameras drawn before; clears depth only.</summary>
    DepthOnly = 3,
}
