/*
 * Checks which addresses the game hands to the system: absolute http and https ones pass in
 * normalised form, and the other kinds tried here are refused. Acceptance is tested through
 * RecordingUrlOpener, whose Opened list shows exactly what would have been passed on.
 * SystemUrlOpener.Open is called only with addresses it must refuse; for an accepted one the last
 * test stops at the start info and launches nothing.
 */
namespace ZooRanger.Engine.Tests.Platform;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://zoo-ranger.example/privacy", "https://zoo-ranger.example/privacy")]
    [InlineData("http://zoo-ranger.example/terms?lang=en", "http://zoo-ranger.example/terms?lang=en")]
    [InlineData("HTTPS://Zoo-Ranger.Example/a b", "https://zoo-ranger.example/a%20b")]  // normalised before it leaves the game
    public void HttpAddresses_AreOpened_Normalised(string url, string expected)
    {
        var opener = new RecordingUrlOpener();

        Assert.True(opener.Open(url));
        Assert.Equal([expected], opener.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]                 // absolute on Unix, parsed as file://
    [InlineData("-x")]
    [InlineData("--help https://zoo-ranger.example")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://zoo-ranger.example/file")]
    [InlineData("mailto:ranger@zoo-ranger.example")]
    [InlineData("privacy.html")]
    [InlineData("//zoo-ranger.example/privacy")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("   ")]
    public void OtherAddresses_AreRefused(string url)
    {
        var opener = new RecordingUrlOpener();

        Assert.False(opener.Open(url));
        Assert.Empty(opener.Opened);
        Assert.False(new SystemUrlOpener().Open(url));  // refused before any process is started
    }

    [Fact]
    public void SystemOpener_PassesTheAddressAsOneArgumentWithoutAShell()
    {
        // The command names checked below belong to macOS and Linux, so there is nothing to
        // compare on Windows.
        if (OperatingSystem.IsWindows())
            return;
        Assert.True(SystemUrlOpener.IsOpenable("https://zoo-ranger.example/a;rm -rf ~ &x=$(id)", out var uri));

        var info = SystemUrlOpener.CreateStartInfo(uri);

        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        // One list element reaches the child process as one argument, whatever characters it
        // holds. Arguments must stay empty beside it, because Process.Start throws when both are
        // filled.
        Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
        Assert.Empty(info.Arguments);
    }
}
