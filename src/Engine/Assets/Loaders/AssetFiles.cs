using System.Numerics;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>One sprite's cut in a sprite sheet (<c>&lt;path&gt;.sprite.json</c>) or an atlas entry.</summary>
internal sealed class SpriteCut
{
    public string Name { get; set; } = "";
    public Rect? Rect { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; set; } = 100f;
    public Vector4 Border { get; set; }

    public Sprite Cut(Texture2D texture)
    {
        var s = new Sprite(texture, Rect ?? new Rect(0, 0, texture.Width, texture.Height), Pivot, PixelsPerUnit, Border) { Name = Name };
        return s;
    }
}

/// <summary><c>&lt;path&gt;.atlas.json</c>: { "texture": { "$asset": path } (default: the same path), "sprites": [ cuts ] }.</summary>
internal sealed class AtlasFile
{
    public Texture2D? Texture { get; set; }
    public List<SpriteCut> Sprites { get; set; } = [];
}

/// <summary><c>&lt;path&gt;.mat.json</c>: shader, colour, texture, tiling, offset, world grid and named properties.</summary>
internal sealed class MaterialFile
{
    public string Shader { get; set; } = "Lit";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool WorldGrid { get; set; }
    public Dictionary<string, float> Floats { get; set; } = [];
    public Dictionary<string, Color> Colors { get; set; } = [];

    public Material ToMaterial()
    {
        var m = new Material(Shader) { Color = Color, MainTexture = Texture, Tiling = Tiling, Offset = Offset, WorldGrid = WorldGrid };
        foreach (var (k, v) in Floats) m.SetFloat(k, v);
        foreach (var (k, v) in Colors) m.SetColor(k, v);
        return m;
    }
}
