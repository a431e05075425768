using System.Numerics;

namespace Kelto.Engine.Rendering;

/// <summary>
/// A top-down orthographic view of the world's horizontal X-Z plane on a window: +X to the right,
/// +Z up the screen, <see cref="UnitsPerScreenHeight"/> world units across the window's height.
/// </summary>
public readonly record struct CameraView(float CenterX, float CenterZ, float UnitsPerScreenHeight, float ScreenWidth, float ScreenHeight)
{
    public float PixelsPerUnit => UnitsPerScreenHeight > 0f ? ScreenHeight / UnitsPerScreenHeight : 1f;

    /// <summary>Window pixels (Y down) of the world point (x, z).</summary>
    public Vector2 WorldToScreen(float x, float z)
    {
        float s = PixelsPerUnit;
        return new Vector2(ScreenWidth * 0.5f + (x - CenterX) * s, ScreenHeight * 0.5f - (z - CenterZ) * s);
    }

    /// <summary>The world point (X, Z) under the window pixel.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel)
    {
        float s = PixelsPerUnit;
        return new Vector2(CenterX + (pixel.X - ScreenWidth * 0.5f) / s, CenterZ - (pixel.Y - ScreenHeight * 0.5f) / s);
    }
}
