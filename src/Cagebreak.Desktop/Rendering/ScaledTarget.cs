using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// The smaller picture the scene is drawn into when the render scale is below 1, and its stretch to the window.
/// Kept from frame to frame and made again only when the window or the scale changes size. The stretch keeps
/// the pixels square and sharp; the HUD is drawn afterwards at the window's own size.
/// </summary>
sealed class ScaledTarget : IDisposable
{
    RenderTexture2D _target;
    bool _loaded;

    /// <summary>The pixel size of the picture <paramref name="scale"/> of a window <paramref name="width"/> by <paramref name="height"/> gets, or null at full size.</summary>
    public static (int Width, int Height)? SizeFor(int width, int height, float scale)
    {
        if (!float.IsFinite(scale) || scale >= 0.995f)
            return null;
        var s = Math.Clamp(scale, 0.1f, 1f);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }

    /// <summary>Starts drawing into the smaller picture and returns its size; null when the scene is to be drawn at full size.</summary>
    public (int Width, int Height)? Begin(int width, int height, float scale)
    {
        if (SizeFor(width, height, scale) is not { } size)
            return null;
        if (!_loaded || _target.Texture.Width != size.Width || _target.Texture.Height != size.Height)
        {
            Unload();
            _target = Raylib.LoadRenderTexture(size.Width, size.Height);
            // Nearest, not smoothed: on a software renderer a bilinear stretch costs about what the smaller picture
            // saves (2 ms of 1280x720 at two threads), so the setting would buy nothing where it is needed.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_target);
        return size;
    }

    /// <summary>Stops drawing into the picture and stretches it over the window, <paramref name="screenWidth"/> by <paramref name="screenHeight"/>.</summary>
    public void End(int screenWidth, int screenHeight)
    {
        Raylib.EndTextureMode();
        var texture = _target.Texture;
        // Copied, not blended: glass drew its alpha into the picture, and that must not let the window show through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture's rows run bottom up, hence the negative source height.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Unload()
    {
        if (_loaded)
            Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
