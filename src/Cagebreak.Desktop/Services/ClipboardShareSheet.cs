using Cagebreak.Platform.Services;
using Raylib_cs;

namespace Cagebreak.Desktop.Services;

/// <summary>The desktop has no share sheet: the text goes to the clipboard, ready to paste wherever the player likes.</summary>
sealed class ClipboardShareSheet : IShareSheet
{
    public const string Confirmation = "Copied to the clipboard. Paste it to share.";

    public string? Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Raylib.SetClipboardText(request.Text);
        return Confirmation;
    }
}
