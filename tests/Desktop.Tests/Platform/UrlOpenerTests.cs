/*
 * Checks which addresses SystemUrlOpener hands to the system's browser and which it turns away,
 * without starting one. The constructor lays out a real folder tree with an assets folder, a
 * folder beside it and several misleading names. Opener() then builds the object under test around
 * a launch delegate that only records the ProcessStartInfo it receives. Each test calls Open and
 * compares the returned status and message with that record and, where it passes a list, with the
 * reports. A refusal must leave the record empty, while an accepted address must leave exactly one
 * entry.
 */
using System.Diagnostics;
using ZooRanger.Desktop.Platform;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Desktop.Tests.Platform;

public sealed class UrlOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own tree and
    /// cases running side by side cannot disturb one another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", Guid.NewGuid().ToString("N"));
    readonly string assets;
    readonly string outside;
    /// <summary>
    /// Filled by the launch delegate before it returns, so an entry means a start was attempted,
    /// not that it succeeded.
    /// </summary>
    readonly List<ProcessStartInfo> launched = new();

    public UrlOpenerTests()
    {
        assets = Path.Combine(root, "assets");
        outside = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(Path.Combine(assets, "legal"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(assets, "legal", "privacy.html"), "<p>privacy</p>");
        File.WriteAllText(Path.Combine(assets, "legal", "run.sh"), "echo hi");
        Directory.CreateDirectory(Path.Combine(assets, "legal", "folder.html"));
        File.WriteAllText(Path.Combine(outside, "secret.html"), "<p>not the game's</p>");
        // Folders literally named "%2e%2e", whose names a decoder reads as "..": decoded, the path leads to root/x.html.
        Directory.CreateDirectory(Path.Combine(assets, "legal", "%2e%2e", "%2e%2e"));
        File.WriteAllText(Path.Combine(assets, "legal", "%2e%2e", "%2e%2e", "x.html"), "<p>a decoy</p>");
        File.WriteAllText(Path.Combine(root, "x.html"), "<p>outside the assets</p>");
        // "%41" decodes to "A", so this name and pctA.html below are two existing files. If the
        // opener checked one and the handler decoded its way to the other, no missing file would
        // give the mix-up away.
        File.WriteAllText(Path.Combine(assets, "legal", "pct%41.html"), "<p>checked</p>");
        File.WriteAllText(Path.Combine(assets, "legal", "pctA.html"), "<p>opened once decoded</p>");
        // The constructor runs before all the tests here, so a failure to make a link would fail
        // them all. Windows commonly demands a special privilege for links, hence the skip.
        if (!OperatingSystem.IsWindows())
        {
            File.CreateSymbolicLink(Path.Combine(assets, "legal", "link.html"), Path.Combine(outside, "secret.html"));
            Directory.CreateSymbolicLink(Path.Combine(assets, "out"), outside);
        }
    }

    public void Dispose()
    {
        // The recursive delete removes the symbolic links themselves and does not follow them. A
        // file still in use only leaves a folder behind in temp and does not fail the test.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// With launches false the delegate still records the request but answers that nothing started.
    /// Without a list, the opener gets null for its report callback.
    /// </summary>
    SystemUrlOpener Opener(List<string>? reports = null, bool launches = true)
        => new(assets, info => { launched.Add(info); return launches; }, reports == null ? null : reports.Add);

    [Theory]
    [InlineData("https://zoo-ranger.example/privacy", "https://zoo-ranger.example/privacy")]
    [InlineData("http://zoo-ranger.example/terms?lang=en", "http://zoo-ranger.example/terms?lang=en")]
    [InlineData("HTTPS://Zoo-Ranger.Example/a b", "https://zoo-ranger.example/a%20b")]  // normalised before it leaves the game
    [InlineData("https://zoo-ranger.example/a;rm -rf ~ &x=$(id)", "https://zoo-ranger.example/a;rm%20-rf%20~%20&x=$(id)")]
    public void Web_addresses_go_to_the_handler_as_its_one_argument_without_a_shell(string url, string expected)
    {
        var result = Opener().Open(url);

        Assert.Equal(UrlOpenStatus.Opened, result.Status);
        var info = Assert.Single(launched);
        AssertOneArgument(info, expected);
    }

    [Theory]
    [InlineData("legal/privacy.html")]
    [InlineData("legal/a b#c?d.html")]        // an address would escape or cut these; the path keeps them
    [InlineData("legal/café.html")]
    public void A_document_inside_the_assets_folder_goes_to_the_handler_as_the_very_file_that_was_checked(string name)
    {
        // The name is split at "/" and joined again with the platform's separator, because the
        // handler must receive a native full path and not the address form.
        string file = Path.Combine(assets, Path.Combine(name.Split('/')));
        if (!File.Exists(file)) File.WriteAllText(file, "<p>a document</p>");

        var result = Opener().Open(name);

        Assert.True(result.Opened, result.Message);
        AssertOneArgument(Assert.Single(launched), file);
    }

    /// <summary>
    /// The first two names exist on disk exactly as written, and the third decodes to the existing
    /// legal/privacy.html. Expecting the percent-escape message therefore shows that the escape
    /// itself is refused, not a missing file.
    /// </summary>
    [Theory]
    [InlineData("legal/%2e%2e/%2e%2e/x.html")]     // decoded: legal/../../x.html, outside the assets folder
    [InlineData("legal/pct%41.html")]              // decoded: legal/pctA.html, another file than the one checked
    [InlineData("legal/%70rivacy.html")]
    public void A_percent_escape_in_a_document_path_is_refused_so_no_decoding_can_lead_elsewhere(string name)
    {
        var result = Opener().Open(name);

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.Contains("percent-escapes", result.Message);
        Assert.Empty(launched);
    }

    [Fact]
    public async Task A_named_pipe_with_a_document_name_is_refused_without_being_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The pipe must exist before Open runs, hence the wait. Opening a pipe for reading blocks
        // until a writer appears, so an opener that tried to read it would hang this test.
        using (var mk = Process.Start("mkfifo", Path.Combine(assets, "legal", "pipe.html"))) await mk.WaitForExitAsync();

        var result = Opener().Open("legal/pipe.html");

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.Contains("named pipe", result.Message);
        Assert.Empty(launched);
    }

    /// <summary>
    /// Shared check that the target travels as a single value. On Windows it is the FileName
    /// itself. Elsewhere it is the only entry of ArgumentList, which reaches the program as one
    /// argument however many spaces, semicolons or "$(...)" it holds. Arguments must stay empty,
    /// since that string would be split at spaces.
    /// </summary>
    static void AssertOneArgument(ProcessStartInfo info, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(expected, info.FileName);
            return;
        }
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Equal([expected], info.ArgumentList);
        Assert.Empty(info.Arguments);
    }

    /// <summary>
    /// The expected reason pins down which rule catches each input, so reordering the checks in the
    /// opener can break cases here. "C:\Windows\notepad.exe" is refused for its scheme although it
    /// also has backslashes. "legal/../../elsewhere/secret.html" leads to a file that exists, so
    /// only the ".." rule explains its refusal. folder.html has a document's extension but is a
    /// directory, and counts as no document.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("/etc/passwd", "forward slashes")]
    [InlineData("-x", "only documents")]
    [InlineData("--help https://zoo-ranger.example", "only http and https")]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("ftp://zoo-ranger.example/file", "only http and https")]
    [InlineData("mailto:ranger@zoo-ranger.example", "only http and https")]
    [InlineData("C:\\Windows\\notepad.exe", "only http and https")]
    [InlineData("//zoo-ranger.example/privacy", "forward slashes")]
    [InlineData("https://", "not a complete web address")]
    [InlineData("https://zoo-ranger.example@elsewhere.example/", "user name")]
    [InlineData("https://zoo-ranger.example/\nprivacy", "control characters")]
    [InlineData("legal/../../elsewhere/secret.html", "'..'")]
    [InlineData("legal\\privacy.html", "forward slashes")]
    [InlineData("legal//privacy.html", "empty parts")]
    [InlineData("legal/run.sh", "only documents")]
    [InlineData("legal/missing.html", "no such document")]
    [InlineData("legal/folder.html", "no such document")]
    public void Anything_else_is_refused_with_the_reason_and_nothing_is_started(string url, string reason)
    {
        var reports = new List<string>();
        var result = Opener(reports).Open(url);

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.Contains(reason, result.Message);
        Assert.StartsWith("Refused to open", result.Message);
        // The report callback gets the very message the caller gets, and gets it once.
        Assert.Equal([result.Message], reports);
        Assert.Empty(launched);
    }

    /// <summary>
    /// Both paths end at elsewhere/secret.html. In the first the document itself is the link, in
    /// the second a folder on the way is, so looking at the last part alone would miss one.
    /// </summary>
    [Theory]
    [InlineData("legal/link.html")]
    [InlineData("out/secret.html")]
    public void A_link_out_of_the_assets_folder_is_refused(string url)
    {
        if (OperatingSystem.IsWindows()) return;      // no links are made there
        var result = Opener().Open(url);

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.Contains("link", result.Message);
        Assert.Empty(launched);
    }

    /// <summary>
    /// Null, empty and blank input share a status of their own, apart from Refused, yet are still
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_address_opens_nothing_and_says_so(string? url)
    {
        var reports = new List<string>();
        var result = Opener(reports).Open(url);

        Assert.Equal(UrlOpenStatus.Empty, result.Status);
        Assert.Contains("nothing was opened", result.Message);
        Assert.Equal([result.Message], reports);
        Assert.Empty(launched);
    }

    [Fact]
    public void Without_an_assets_folder_only_web_addresses_are_opened()
    {
        var opener = new SystemUrlOpener(assetsRoot: null, info => { launched.Add(info); return true; });

        Assert.Equal(UrlOpenStatus.Refused, opener.Open("legal/privacy.html").Status);
        Assert.True(opener.Open("https://zoo-ranger.example/").Opened);
        // One entry after two calls: the refused document added nothing and the web address added
        // one.
        Assert.Single(launched);
    }

    [Fact]
    public void A_handler_that_does_not_start_is_a_failure_said_in_one_short_sentence_with_the_details_in_the_report()
    {
        var reports = new List<string>();
        var result = Opener(reports, launches: false).Open("https://zoo-ranger.example/");
        Assert.Equal(UrlOpenStatus.Failed, result.Status);
        Assert.Equal("No browser was found to open https://zoo-ranger.example/.", result.Message);
        Assert.Single(reports);

        reports.Clear();
        // The delegate throws as Process.Start does when the program is missing. Open has to turn
        // that into a Failed result and not let it reach the caller.
        var throwing = new SystemUrlOpener(assets, _ => throw new System.ComponentModel.Win32Exception("An error occurred trying to start process 'xdg-open' with working directory '/opt/game'. No such file or directory"), reports.Add);
        result = throwing.Open("legal/privacy.html");
        Assert.Equal(UrlOpenStatus.Failed, result.Status);
        // Where to find the document, from the game's folder; not the install path and the process error.
        Assert.Equal("No browser was found; the document is at assets/legal/privacy.html.", result.Message);
        var report = Assert.Single(reports);
        Assert.Contains(Path.Combine(assets, "legal", "privacy.html"), report);
        Assert.Contains("No such file or directory", report);
    }
}
