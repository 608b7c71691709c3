namespace Cagebreak.Platform.Services;

/// <summary>How much the renderer draws besides the lit shapes; stored as its number, so the values stay.</summary>
public enum GraphicsQuality
{
    Low = 0,
    High = 1,
}
