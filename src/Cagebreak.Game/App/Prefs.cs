using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>The buttons of the settings menu: share the game, rate it, read the privacy policy, quit.</summary>
public sealed class Prefs : Component
{
    public const string ShareSubject = "Take a look at this Scary scifi game";

    /// <summary>Shares the store page; the subject carries the invitation, the text is the link alone.</summary>
    public void SharebtnClick() =>
        new NativeShare(World).SetSubject(ShareSubject).SetText(AppLinks.StorePage(World)).Share();

    public void RatebtnClick() => World.Links().OpenUrl(AppLinks.StorePage(World));

    public void PolicybtnClick() => World.Links().OpenUrl(World.Deployment().PrivacyPolicyUrl);

    public void QuitBtnClick() => World.RequestQuit();
}
