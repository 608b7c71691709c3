/*
 * Opens the settings menu at three screen sizes, taps Share, and checks that the notice box which
 * appears does not overlap the Close button and that tapping that button still closes the menu.
 */
using Cagebreak.Game.Tests.Lobby;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class ShareNoticeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_share_notice_leaves_the_settings_Close_button_clear_and_clickable(int width, int height)
    {
        using var sandbox = Sandbox.Start(seed: 8);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        ann.Input.ScreenSize = new(width, height);
        sandbox.RunFrames(2);
        ann.TapOn("Settings");
        ann.TapOn("Share");
        sandbox.RunFrames(1);

        var screen = ann.World.Ui().ScreenSize;
        var notice = ann.World.Named("ShareConfirmation").Transform.Find("Box")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect(screen);
        var close = ann.World.Named("CloseSettings").GetComponent<RectTransform>()!.GetScreenRect(screen);
        // Two rectangles are apart as soon as one ends at or before the start of the other on
        // either axis; a shared edge still counts as apart.
        var apart = notice.Max.Y <= close.Y || close.Max.Y <= notice.Y || notice.Max.X <= close.X || close.Max.X <= notice.X;
        Assert.True(apart, $"the share notice {notice} lies over the Close button {close}");

        ann.TapOn("CloseSettings");
        Assert.False(ann.World.IsShowing("SettingsMenu"));
    }
}
