namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// How many corners a round shape (sphere, capsule, cylinder, cone) is drawn with, by its size in the picture.
/// A figure seen from across a room or from above is a few pixels wide, yet at full detail each of its balls
/// and capsules is ~800 triangles; a software renderer sets up every one of them. A level is only used while
/// its outline stays within <see cref="MaxOutlineErrorPixels"/> of the true circle, so nobody can tell.
/// </summary>
static class RoundDetail
{
    /// <summary>How far, in pixels, a coarser outline may fall inside the circle it stands for.</summary>
    public const float MaxOutlineErrorPixels = 0.5f;

    /// <summary>
    /// Segments around and rings per half (pole to equator) of each level, finest first; the finest is what a
    /// shape near the camera gets, and each coarser one is used below <c>BelowPixels</c> of radius on screen.
    /// </summary>
    public static readonly (int Segments, int Rings, float BelowPixels)[] Levels =
    [
        (24, 8, float.PositiveInfinity),
        (12, 4, 14f),
        (8, 2, 6f),
    ];

    /// <summary>The coarsest level whose outline error stays small for a shape <paramref name="radiusPixels"/> in radius on screen.</summary>
    public static int For(float radiusPixels)
    {
        if (!float.IsFinite(radiusPixels))
            return 0;
        var level = 0;
        for (var i = 1; i < Levels.Length; i++)
        {
            if (radiusPixels < Levels[i].BelowPixels)
                level = i;
        }
        return level;
    }

    /// <summary>
    /// How far inside its circle a polygon of <paramref name="segments"/> corners on a circle of
    /// <paramref name="radiusPixels"/> reaches at most (the middle of a side), in pixels.
    /// </summary>
    public static float OutlineError(int segments, float radiusPixels) => radiusPixels * (1f - MathF.Cos(MathF.PI / segments));

    /// <summary>The radius on screen, in pixels, of a sphere of <paramref name="radius"/> at <paramref name="distance"/> seen with a vertical field of <paramref name="fovYDegrees"/> on a picture <paramref name="pictureHeight"/> pixels high.</summary>
    public static float PixelRadius(float radius, float distance, float fovYDegrees, int pictureHeight)
    {
        if (distance <= radius)
            return float.PositiveInfinity;
        var focal = pictureHeight * 0.5f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return radius * focal / distance;
    }
}
