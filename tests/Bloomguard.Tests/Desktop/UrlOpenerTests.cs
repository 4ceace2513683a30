/*
 * Checks which addresses UrlOpener.IsAllowed lets through, without opening any of them.
 */
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// The scheme decides, in upper or lower case: http, https and mailto pass. A line break
    /// refuses even an https address, and null gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=Hi", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_addresses_are_opened(string? url, bool allowed) =>
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));
}
