/*
 * Turns engine meshes, textures and render targets into raylib resources, caches each one on its
 * asset and releases them together at shutdown. GpuMesh, GpuTexture and RenderTarget follow one
 * pattern: return the cached copy while its version matches, otherwise unload the stale copy,
 * build a new one and store it with the current version. An asset joins the uploaded list only
 * when it holds no copy yet, so UnloadAssets, which walks that list, meets it once. All of this
 * needs a live graphics context.
 */
using Engine.Assets;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

// GPU copies live in Asset.Native, made on first draw and remade when Asset.Version moves on.
internal sealed partial class RaylibRenderer
{
    private readonly List<Asset> uploaded = [];

    /// <summary>
    /// Boxes the raylib struct in a class of its own, so the type test on Native tells which unload
    /// call the copy needs.
    /// </summary>
    private sealed class NativeMesh(RlMesh mesh)
    {
        public RlMesh Mesh = mesh;
    }

    private sealed class NativeTexture(RlTexture texture)
    {
        public RlTexture Texture = texture;
    }

    private sealed class NativeTarget(RenderTexture2D target)
    {
        public RenderTexture2D Target = target;
    }

    /// <summary>
    /// Wraps the 1x1 texture that rlgl itself owns, so it is never added to the uploaded list or
    /// unloaded here.
    /// </summary>
    private static RlTexture WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private RlMesh GpuMesh(Engine.Assets.Mesh mesh)
    {
        if (mesh.Native is NativeMesh n && mesh.NativeVersion == mesh.Version) return n.Mesh;
        if (mesh.Native is NativeMesh old) Rl.UnloadMesh(old.Mesh);
        else uploaded.Add(mesh);
        var made = Upload(mesh);
        mesh.Native = new NativeMesh(made);
        mesh.NativeVersion = mesh.Version;
        return made;
    }

    /// <summary>
    /// Fills unmanaged arrays from Rl.New, which raylib frees in UnloadMesh, and sends them to the
    /// GPU as a static mesh.
    /// </summary>
    private static unsafe RlMesh Upload(Engine.Assets.Mesh mesh)
    {
        var tris = mesh.Triangles;
        var src = mesh.Vertices;
        // raylib indexes with 16 bits; bigger meshes go up as plain triangle lists.
        var indexed = src.Length <= ushort.MaxValue;
        // With 70,000 vertices and 90,000 indices the mesh is too big for ushort, so it gets
        // 90,000 vertices, one per triangle corner.
        var count = indexed ? src.Length : tris.Length;
        var rm = new RlMesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
            Vertices = Rl.New<float>((uint)(count * 3)),
            Normals = Rl.New<float>((uint)(count * 3)),
            TexCoords = Rl.New<float>((uint)(count * 2)),
        };

        // Writes source vertex "from" into slot "at", converted to raylib's space. A vertex beyond
        // the end of a shorter normal or UV array gets an upward normal or a zero UV.
        void Put(int at, int from)
        {
            var p = RaylibSpace.Point(src[from]);
            var n = RaylibSpace.Direction(from < mesh.Normals.Length ? mesh.Normals[from] : System.Numerics.Vector3.UnitY);
            var uv = from < mesh.UV.Length ? mesh.UV[from] : System.Numerics.Vector2.Zero;
            rm.Vertices[at * 3] = p.X; rm.Vertices[at * 3 + 1] = p.Y; rm.Vertices[at * 3 + 2] = p.Z;
            rm.Normals[at * 3] = n.X; rm.Normals[at * 3 + 1] = n.Y; rm.Normals[at * 3 + 2] = n.Z;
            rm.TexCoords[at * 2] = uv.X; rm.TexCoords[at * 2 + 1] = uv.Y;
        }

        if (indexed)
        {
            for (var i = 0; i < src.Length; i++) Put(i, i);
            rm.Indices = Rl.New<ushort>((uint)tris.Length);
            // The bound t + 2 skips an incomplete triangle at the end of the list.
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var (a, b, c) = RaylibSpace.Triangle(tris[t], tris[t + 1], tris[t + 2]);
                rm.Indices[t] = (ushort)a; rm.Indices[t + 1] = (ushort)b; rm.Indices[t + 2] = (ushort)c;
            }
        }
        else
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var (a, b, c) = RaylibSpace.Triangle(tris[t], tris[t + 1], tris[t + 2]);
                Put(t, a); Put(t + 1, b); Put(t + 2, c);
            }
        }
        Rl.UploadMesh(ref rm, false);
        return rm;
    }

    internal RlTexture GpuTexture(Engine.Assets.Texture2D texture)
    {
        if (texture.Native is NativeTexture n && texture.NativeVersion == texture.Version) return n.Texture;
        if (texture.Native is NativeTexture old) Rl.UnloadTexture(old.Texture);
        else uploaded.Add(texture);
        RlTexture made;
        unsafe
        {
            // The pixels are pinned only for the upload, which copies them to the GPU. The image
            // borrows managed memory, so it must not go to UnloadImage.
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                made = Rl.LoadTextureFromImage(image);
            }
        }
        // Trilinear filtering blends between mip levels, so they must exist first; the call takes
        // the texture by reference because it updates the mipmap count.
        if (texture.FilterMode == FilterMode.Trilinear) Rl.GenTextureMipmaps(ref made);
        Rl.SetTextureFilter(made, texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(made, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        texture.Native = new NativeTexture(made);
        texture.NativeVersion = texture.Version;
        return made;
    }

    /// <summary>The GPU texture of a camera's render target, for UI images that show it.</summary>
    internal RlTexture? ResolveRenderTexture(Asset asset) =>
        asset is Engine.Rendering.RenderTexture target ? RenderTarget(target).Texture : null;

    /// <summary>
    /// A version change replaces the whole target, so callers should ask again each frame rather
    /// than keep the returned struct.
    /// </summary>
    private RenderTexture2D RenderTarget(Engine.Rendering.RenderTexture target)
    {
        if (target.Native is NativeTarget n && target.NativeVersion == target.Version) return n.Target;
        if (target.Native is NativeTarget old) Rl.UnloadRenderTexture(old.Target);
        else uploaded.Add(target);
        var made = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        target.Native = new NativeTarget(made);
        target.NativeVersion = target.Version;
        return made;
    }

    private void UnloadAssets()
    {
        foreach (var a in uploaded)
        {
            switch (a.Native)
            {
                case NativeMesh m: Rl.UnloadMesh(m.Mesh); break;
                case NativeTexture t: Rl.UnloadTexture(t.Texture); break;
                case NativeTarget r: Rl.UnloadRenderTexture(r.Target); break;
            }
            // The asset can outlive this renderer, so its dead handle is cleared; a later draw
            // would then upload it afresh.
            a.Native = null;
            a.NativeVersion = -1;
        }
        uploaded.Clear();
        // Fonts are tracked in their own list, not in uploaded.
        UnloadFonts();
    }
}
