/*
 * Drives UrlOpener through the launch delegate given to its constructor, so the tests see the
 * ProcessStartInfo and no process starts. The outcome is read from three places: the returned
 * bool, LastOpenedUrl and the lines passed to the console callback. A web link is launched once
 * and recorded without a line, while a refused link or a failed launch returns false, leaves
 * LastOpenedUrl null and writes one line.
 */
using System.ComponentModel;
using System.Diagnostics;
using Engine.Device;

namespace Engine.Tests.Device;

public class UrlOpenerTests
{
    /// <summary>
    /// In the third row the space comes out as %20 while ;$() stays as typed, since no shell reads
    /// the argument.
    /// </summary>
    [Theory]
    [InlineData("https://pevo.example/privacy", "https://pevo.example/privacy")]
    [InlineData("http://play.example/store?id=com.a&x=1", "http://play.example/store?id=com.a&x=1")]
    [InlineData("https://pevo.example/a b;$(reboot)", "https://pevo.example/a%20b;$(reboot)")]
    public void Web_links_go_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        var launched = new List<ProcessStartInfo>();
        var lines = new List<string>();
        var opener = new UrlOpener(start => { launched.Add(start); return true; });

        Assert.True(opener.OpenUrl(url, lines.Add));

        var start = Assert.Single(launched);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([passed], start.ArgumentList);
        // Process.Start throws when both ArgumentList and Arguments are filled, so this one has to
        // stay empty.
        Assert.Equal("", start.Arguments);
        Assert.Equal(passed, opener.LastOpenedUrl);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://host/file")]
    [InlineData("mailto:a@b.c")]
    [InlineData("--help")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Anything_else_is_refused_with_a_console_line(string url)
    {
        var launched = 0;
        var lines = new List<string>();
        var opener = new UrlOpener(_ => { launched++; return true; });

        Assert.False(opener.OpenUrl(url, lines.Add));

        Assert.Equal(0, launched);
        Assert.Null(opener.LastOpenedUrl);
        Assert.Contains("Refused", Assert.Single(lines));
    }

    [Fact]
    public void A_launch_that_fails_is_logged_and_not_recorded()
    {
        var lines = new List<string>();
        // Process.Start throws this type when the program cannot be found, and its message has to
        // reach the console line.
        var opener = new UrlOpener(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.OpenUrl("https://pevo.example/", lines.Add));

        Assert.Null(opener.LastOpenedUrl);
        Assert.Contains("No such file", Assert.Single(lines));
    }
}
