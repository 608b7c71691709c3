/*
 * Hands copied text straight to raylib, keeping no state.
 */
using Cagebreak.Platform.Services;
using Raylib_cs;

namespace Cagebreak.Desktop.Services;

/// <summary>The window's clipboard.</summary>
sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// Null becomes empty text before the native call.
    /// </summary>
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
