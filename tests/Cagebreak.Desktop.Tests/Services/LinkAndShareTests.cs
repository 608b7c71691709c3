/*
 * Covers how XdgLinkOpener hands a link to an external program: the start information it builds,
 * the links it refuses, and its two ways of reporting failure. A program that cannot be started
 * throws from Open; one that starts and then fails is reported later through the callback.
 */
using Cagebreak.Desktop.Services;

namespace Cagebreak.Desktop.Tests.Services;

public sealed class LinkAndShareTests
{
    [Theory]
    [InlineData("https://example.org/privacy?version=current")]
    [InlineData("market://details?id=io.cagebreak.game")]
    [InlineData("https://example.org/$(touch%20x);rm")]
    public void The_opener_is_started_without_a_shell_with_the_link_as_its_only_argument(string link)
    {
        var start = XdgLinkOpener.Describe(link);

        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // ArgumentList passes the link as one argument, so characters such as $( and ; in the
        // third link reach the program as plain text.
        Assert.Equal([link], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ssh://example.org")]
    public void The_opener_refuses_a_link_of_another_kind_without_starting_anything(string link)
    {
        var opener = new XdgLinkOpener();
        Assert.Throws<ArgumentException>(() => opener.Open(new Uri(link)));
    }

    [Fact]
    public void A_missing_opener_throws_at_once_so_the_game_can_say_so()
    {
        var opener = new XdgLinkOpener(program: "cagebreak-no-such-opener");
        var e = Assert.Throws<InvalidOperationException>(() => opener.Open(new Uri("https://example.org/")));
        Assert.Contains("cagebreak-no-such-opener", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The standard commands false and true ignore their arguments and exit with 1 and 0, which
    /// stands in for an opener failing or succeeding.
    /// </summary>
    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public async Task An_opener_that_gives_up_is_reported_from_its_exit_status_and_one_that_succeeds_is_not(string program, bool fails)
    {
        var reports = new List<(Uri Link, string Reason)>();
        var opener = new XdgLinkOpener((link, why) => reports.Add((link, why)), program);
        var target = new Uri("market://details?id=io.cagebreak.game");

        opener.Open(target);

        // The exit status is known only after Open has returned, so the reports may be read only
        // once Watching completes.
        await opener.Watching.WaitAsync(TimeSpan.FromSeconds(30));
        if (fails)
        {
            var (link, reason) = Assert.Single(reports);
            Assert.Equal(target, link);
            Assert.Contains("exit status 1", reason, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(reports);
        }
    }
}
