using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The one place where the engine's world meets raylib's. The engine is left-handed (X right, Y up,
/// Z forward) with triangles clockwise from the front; raylib and OpenGL are right-handed with
/// counter-clockwise fronts. Everything handed to raylib is mirrored on Z: points, directions and
/// normals get z negated, model matrices are conjugated by that mirror, and every triangle's
/// last two indices are swapped. A mirrored scene seen by a mirrored camera is the same picture,
/// so only the winding needs the swap. UVs keep the engine's convention (v = 0 at the bottom of
/// the image); the shaders flip v when sampling, because raylib stores images top row first.
/// Screen pixels: raylib's origin is top-left, the engine's bottom-left; <see cref="ScreenY"/> converts.
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as the matrix raylib's DrawMesh expects.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>A triangle's indices in raylib's winding.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);

    /// <summary>Flips a y between top-left pixels (raylib) and bottom-left pixels (engine).</summary>
    public static float ScreenY(float y, int height) => height - y;
}
