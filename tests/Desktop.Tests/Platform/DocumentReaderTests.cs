using System.Diagnostics;
using ZooRanger.Desktop.Platform;

namespace ZooRanger.Desktop.Tests.Platform;

/// <summary>The game's documents as text for its reading panel: only what the opener would open, bounded, with the markup taken out.</summary>
public sealed class DocumentReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh GUID gives every case its own
    /// tree and parallel runs cannot meet in one folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", Guid.NewGuid().ToString("N"));
    readonly string assets;

    public DocumentReaderTests()
    {
        assets = Path.Combine(root, "assets");
        // Creates the missing parents too, so legal comes into being here. The last folder is
        // literally named with percent signs, so a file really exists at the escaped address, and
        // the refusal must come from the address rule, not from a missing file.
        Directory.CreateDirectory(Path.Combine(assets, "legal", "%2e%2e"));
        // This is where legal/../../secret.html leads when counted from assets: outside the
        // reader's root, but present on disk.
        File.WriteAllText(Path.Combine(root, "secret.html"), "<p>not the game's</p>");
        File.WriteAllText(Path.Combine(assets, "legal", "%2e%2e", "secret.html"), "<p>a decoy</p>");
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already run.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    DocumentReader Reader => new(assets);

    /// <summary>
    /// The returned address uses a forward slash and starts below assets, which is the form Read
    /// expects.
    /// </summary>
    string Write(string name, string contents)
    {
        File.WriteAllText(Path.Combine(assets, "legal", name), contents);
        return "legal/" + name;
    }

    [Theory]
    [InlineData("<p>a &amp; b &lt;c&gt;</p>", "a & b <c>")]
    [InlineData("<p>one\n   two\tthree</p>", "one two three")]                            // the page's line ends are spaces
    [InlineData("<h2>Head</h2><p>para <b>bold</b> <a href=\"x>y\">link</a>.</p>", "Head\n\npara bold link.")]
    [InlineData("<ul><li>one</li><li>two</li></ul>", "• one\n\n• two")]
    [InlineData("<p>line<br>next<br/>last</p>", "line\nnext\nlast")]
    [InlineData("<p>kept</p><script>alert('<p>no</p>')</script><style>p{}</style><!-- <p>no</p> -->", "kept")]
    [InlineData("text without tags", "text without tags")]
    public void Markup_is_taken_out_and_blocks_are_paragraphs(string body, string expected)
    {
        // The head sits in every case, so its title must reach Title and stay out of Body; the
        // fallback name must lose to it.
        var doc = HtmlText.ToDocument($"<!DOCTYPE html><html><head><title>T</title><meta charset=\"utf-8\"></head><body>{body}</body></html>", "fallback");
        Assert.Equal("T", doc.Title);
        Assert.Equal(expected, doc.Body);
    }

    [Fact]
    public void The_title_is_the_pages_title_or_its_first_heading_and_is_not_repeated()
    {
        Assert.Equal(("Rules", "Be kind."), Split(HtmlText.ToDocument("<title>Rules</title><h1>Rules</h1><p>Be kind.</p>", "f")));
        Assert.Equal(("Rules", "Be kind."), Split(HtmlText.ToDocument("<h1>Rules</h1><p>Be kind.</p>", "f")));
        // With neither a title nor a heading, the second argument becomes the title and the body
        // loses nothing.
        Assert.Equal(("f", "Be kind."), Split(HtmlText.ToDocument("<p>Be kind.</p>", "f")));
        static (string, string) Split(Engine.Platform.DocumentText d) => (d.Title, d.Body);
    }

    [Fact]
    public void The_shipped_documents_read_as_text()
    {
        var reader = new DocumentReader(TestKit.GameAssets.Root);
        foreach (var name in new[] { "legal/privacy.html", "legal/terms.html" })
        {
            var result = reader.Read(name);
            Assert.True(result.Found, result.Message);
            Assert.StartsWith("Zoo Ranger: ", result.Document!.Title);
            Assert.DoesNotContain('<', result.Document.Body);
            Assert.True(result.Document.Body.Length > 200);
        }
    }

    [Theory]
    [InlineData("legal/%2e%2e/secret.html", "percent-escapes")]
    [InlineData("legal/../../secret.html", "'..'")]
    [InlineData("legal/missing.html", "no such document")]
    [InlineData("", "No address")]
    public void Only_what_the_opener_would_open_is_read(string address, string reason)
    {
        var result = Reader.Read(address);
        Assert.False(result.Found);
        // Found alone would not tell one refusal from another; the reason shows which rule turned
        // the address down.
        Assert.Contains(reason, result.Message);
    }

    [Fact]
    public void A_web_address_a_pdf_or_an_overlong_file_is_not_shown_and_the_player_is_told_where_to_look()
    {
        Assert.Equal("This document is on the web, at https://zoo-ranger.example/terms.", Reader.Read("https://zoo-ranger.example/terms").Message);
        File.WriteAllBytes(Path.Combine(assets, "legal", "terms.pdf"), [0x25, 0x50, 0x44, 0x46]);
        Assert.Equal("This document cannot be shown in the game; it is at assets/legal/terms.pdf.", Reader.Read("legal/terms.pdf").Message);

        // The tags add seven one-byte characters, so the file is MaxBytes + 7 bytes long, just
        // over the limit.
        string big = Write("big.html", "<p>" + new string('a', DocumentReader.MaxBytes) + "</p>");
        var result = Reader.Read(big);
        Assert.False(result.Found);
        Assert.Contains("too long", result.Message);

        // Plain text is tidied as well: the byte order mark and the control character go, CRLF
        // becomes a single line feed, and the trailing line end is trimmed.
        string plain = Write("notes.txt", "\uFEFFLine one\r\nLine two\u0007\n");
        Assert.Equal("Line one\nLine two", Reader.Read(plain).Document!.Body);
    }

    [Fact]
    public async Task A_named_pipe_is_never_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var mk = Process.Start("mkfifo", Path.Combine(assets, "legal", "pipe.html"))) await mk.WaitForExitAsync();

        // Opening a pipe for reading blocks until something opens it for writing. The read
        // therefore runs as a task raced against ten seconds, so a reader that opens the pipe
        // fails the test instead of hanging it.
        var read = Task.Run(() => Reader.Read("legal/pipe.html"));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "the reader waited on the pipe");
        Assert.Contains("named pipe", (await read).Message);
    }
}
