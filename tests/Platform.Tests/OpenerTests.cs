/*
 * Drives Browser.OpenURL along two paths and checks its result, its log and Browser.lastOpened. In
 * the theory a delegate in Browser.startOverride receives the start request, so the command can be
 * inspected without launching a program. The other test sets no delegate and expects the headless
 * path, which still returns true.
 */
using System.Diagnostics;

namespace SafetyQuest.Platform.Tests;

/// <summary>Web addresses go to the system opener as one argument, without a shell; anything else is refused.</summary>
public class OpenerTests
{
    [Theory]
    [InlineData("https://example.org/safety", "https://example.org/safety")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("https://example.org/a?b=c&d=e;rm -rf", null)]
    [InlineData("https://example.org/a?b=c&d=$(reboot)", "https://example.org/a?b=c&d=$(reboot)")]
    [InlineData("ftp://example.org/file", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("www.example.org", null)]
    [InlineData("https://", null)]
    [InlineData("https://example.org/\nxdg-open evil", null)]
    [InlineData("-https://example.org", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_http_and_https_addresses_are_opened_and_always_as_a_single_argument(string? url, string? opened)
    {
        using var ui = new UiWorld();
        var started = new List<ProcessStartInfo>();
        Browser.startOverride = psi =>
        {
            started.Add(psi);
            return true;
        };

        bool ok = Browser.OpenURL(url);

        Assert.Equal(opened != null, ok);
        if (opened == null)
        {
            // A refusal has to happen before the delegate is reached, not merely return false.
            Assert.Empty(started);
            Assert.Contains(ui.T.Errors, e => e.Contains("Web address refused"));
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        // ProcessStartInfo takes either Arguments or ArgumentList. The list passes its one entry
        // on without splitting it at spaces or quotes.
        Assert.Equal("", psi.Arguments);
        Assert.Equal([opened], psi.ArgumentList);
        Assert.Equal(opened, Browser.lastOpened);
    }

    [Fact]
    public void A_headless_run_records_the_address_without_opening_anything()
    {
        using var ui = new UiWorld();
        Assert.True(Browser.OpenURL("https://example.org/videos"));
        Assert.Equal("https://example.org/videos", Browser.lastOpened);
        Assert.Contains(ui.T.Logs, l => l.Message.Contains("Headless run") && l.Message.Contains("https://example.org/videos"));
    }
}
