using Cagebreak.Game.App;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class SettingsButtonsTests
{
    const string Policy = "https://example.org/privacy";

    static (SandboxWorld W, Prefs Prefs) Buttons(Sandbox sandbox, string package = "io.cagebreak.game")
    {
        var w = sandbox.AddWorld("menu", world =>
        {
            world.Deployment().PackageIdentifier = package;
            world.Deployment().PrivacyPolicyUrl = Policy;
        });
        var prefs = new GameObject(w.World, "Prefs").AddComponent<Prefs>();
        return (w, prefs);
    }

    static IReadOnlyList<string> Opened(SandboxWorld w) =>
        [.. ((RecordingLinkOpener)w.World.Links().Opener).Opened.Select(u => u.OriginalString)];

    [Fact]
    public void Share_sends_the_store_link_alone_as_the_text_and_the_invitation_as_the_subject()
    {
        using var sandbox = Sandbox.Start(seed: 21);
        var (w, prefs) = Buttons(sandbox);

        prefs.SharebtnClick();

        var shared = Assert.Single(((RecordingShareSheet)w.World.Share().Sheet).Shared);
        Assert.Equal("market://details?id=io.cagebreak.game", shared.Text);
        Assert.Equal("Take a look at this Scary scifi game", shared.Subject);
        // The player sees that something happened.
        Assert.NotNull(w.World.Share().Confirmation);
        sandbox.RunSeconds(w.World.Share().ConfirmationSeconds + 0.1);
        Assert.Null(w.World.Share().Confirmation);
    }

    [Fact]
    public void Rate_opens_the_store_page_Policy_the_plain_policy_page_and_Quit_quits()
    {
        using var sandbox = Sandbox.Start(seed: 22);
        var (w, prefs) = Buttons(sandbox);

        prefs.RatebtnClick();
        prefs.PolicybtnClick();
        Assert.False(w.World.QuitRequested);
        prefs.QuitBtnClick();

        Assert.Equal(["market://details?id=io.cagebreak.game", Policy], Opened(w));
        Assert.True(w.World.QuitRequested);
    }

    [Fact]
    public void A_package_identifier_cannot_add_to_the_store_links_query()
    {
        using var sandbox = Sandbox.Start(seed: 23);
        var (w, prefs) = Buttons(sandbox, package: "a.b&referrer=evil");

        prefs.RatebtnClick();

        Assert.Equal(["market://details?id=a.b%26referrer%3Devil"], Opened(w));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:team@example.org")]
    [InlineData("--help")]
    [InlineData("https://example.org/a page")]
    [InlineData("https://example.org/\nsecond line")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void A_link_of_another_kind_is_refused_with_a_log_line_and_never_reaches_the_opener(string link)
    {
        using var sandbox = Sandbox.Start(seed: 24);
        var w = sandbox.AddWorld("links");

        Assert.False(w.World.Links().OpenUrl(link));

        Assert.Empty(Opened(w));
        var line = Assert.Single(w.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open the link", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line.Message);
    }

    [Theory]
    [InlineData("https://example.org/privacy?version=current")]
    [InlineData("http://example.org/")]
    [InlineData("market://details?id=io.cagebreak.game")]
    public void Web_pages_and_the_store_page_open(string link)
    {
        using var sandbox = Sandbox.Start(seed: 25);
        var w = sandbox.AddWorld("links");

        Assert.True(w.World.Links().OpenUrl(link));

        Assert.Equal([link], Opened(w));
    }

    /// <summary>An opener as the desktop's is when it is missing or gives up: at once, or later from its own thread.</summary>
    sealed class FailingOpener(bool later, LinkService links) : ILinkOpener
    {
        public void Open(Uri link)
        {
            if (!later)
                throw new InvalidOperationException("xdg-open could not be started (No such file or directory).");
            Task.Run(() => links.ReportFailure(link, "xdg-open gave up with exit status 3")).Wait();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rate_without_a_working_opener_shows_the_store_link_to_copy_and_OK_takes_it_down(bool later)
    {
        using var sandbox = Sandbox.Start(seed: 26);
        var (w, prefs) = Buttons(sandbox);
        var links = w.World.Links();
        links.Opener = new FailingOpener(later, links);
        var clipboard = new RecordingClipboard();
        links.Clipboard = clipboard;

        prefs.RatebtnClick();
        sandbox.RunFrames(1);

        const string store = "market://details?id=io.cagebreak.game";
        Assert.NotNull(links.Notice);
        Assert.True(w.World.IsShowing("LinkNotice"));
        Assert.Equal(store, links.NoticeLink);
        var shown = links.Notice!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains(LinkService.NoticeText, shown);
        Assert.Contains(store, shown);
        Assert.Single(w.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be opened", StringComparison.Ordinal));

        w.TapOn("CopyLink");
        Assert.Equal(store, clipboard.Text);
        Assert.Contains(LinkService.CopiedText, links.Notice!.GetComponentsInChildren<Label>().Select(l => l.Text));
        w.TapOn("LinkOk");
        sandbox.RunFrames(1);
        Assert.Null(links.Notice);
        Assert.False(w.World.IsShowing("LinkNotice"));
    }

    [Fact]
    public void A_link_that_opens_puts_up_no_notice_and_without_a_clipboard_the_notice_has_no_Copy_button()
    {
        using var sandbox = Sandbox.Start(seed: 27);
        var (w, prefs) = Buttons(sandbox);
        var links = w.World.Links();

        prefs.PolicybtnClick();
        sandbox.RunFrames(1);
        Assert.Null(links.Notice);

        links.Opener = new FailingOpener(later: false, links);
        prefs.PolicybtnClick();
        sandbox.RunFrames(1);
        Assert.Equal(Policy, links.NoticeLink);
        Assert.False(w.World.IsShowing("CopyLink"));
        Assert.False(links.CopyNoticeLink());
    }
}
