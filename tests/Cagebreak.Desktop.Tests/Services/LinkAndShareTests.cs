/*
 * Checks that XdgLinkOpener describes an xdg-open process for web and market links, and throws for
 * other schemes before it starts one.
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
        // A separate argument list needs no quoting, so characters such as $( and ; reach xdg-open
        // as plain text. Arguments must stay empty, since .NET refuses to start a process that has
        // both set.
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
}
