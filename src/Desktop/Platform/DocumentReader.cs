using System.Net;
using System.Text;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Desktop.Platform;

/// <summary>
/// Reads the game's documents from its assets folder as plain text, for the game to show in its
/// own reading panel. Only what <see cref="UrlRules"/> would open is read, the very file it checked,
/// and at most <see cref="MaxBytes"/> of it: a document is a page or two, never the whole disk.
/// HTML is turned into its text (<see cref="HtmlText"/>); a plain .txt is shown as it is; a web
/// address or a PDF cannot be shown in the game, and the answer says where to find it instead.
/// </summary>
public sealed class DocumentReader : IDocumentReader
{
    /// <summary>A document longer than this is not one the game shipped; it is not shown.</summary>
    public const int MaxBytes = 256 * 1024;

    readonly UrlRules rules;

    public DocumentReader(UrlRules rules) => this.rules = rules;

    public DocumentReader(string? assetsRoot) : this(new UrlRules(assetsRoot)) { }

    public DocumentReadResult Read(string? address)
    {
        var check = rules.Check(address, out string target);
        if (!check.Opened) return DocumentReadResult.Missing(check.Message);
        if (!Path.IsPathFullyQualified(target))
            return DocumentReadResult.Missing($"This document is on the web, at {target}.");
        string shown = rules.ShownPath(target);
        string extension = Path.GetExtension(target).ToLowerInvariant();
        if (extension == ".pdf")
            return DocumentReadResult.Missing($"This document cannot be shown in the game; it is at {shown}.");

        byte[] bytes;
        try
        {
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            bytes = new byte[MaxBytes + 1];
            int length = 0, n;
            while (length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0) length += n;
            if (length > MaxBytes)
                return DocumentReadResult.Missing($"{shown} is too long to show in the game (more than {MaxBytes / 1024} KiB).");
            Array.Resize(ref bytes, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DocumentReadResult.Missing($"{shown} could not be read: {e.Message}");
        }

        // A damaged byte shows as a replacement sign rather than losing the page.
        string text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(bytes).TrimStart('\uFEFF');
        var document = extension is ".html" or ".htm"
            ? HtmlText.ToDocument(text, Path.GetFileNameWithoutExtension(target))
            : new DocumentText(Path.GetFileNameWithoutExtension(target), HtmlText.TidyPlain(text));
        return new(document, "");
    }
}

/// <summary>
/// The text of an HTML page as a reader sees it: its title, and its body's words with the tags
/// taken out, a blank line between blocks (paragraphs, headings, list items), a line break at
/// &lt;br&gt;, "• " before list items, the entities decoded and runs of white space made one space.
/// What is never shown (the head, scripts, styles, comments) is left out.
/// </summary>
public static class HtmlText
{
    static readonly HashSet<string> Blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "h1", "h2", "h3", "h4", "h5", "h6", "ul", "ol", "li", "section", "article", "header", "footer",
        "main", "nav", "aside", "blockquote", "pre", "table", "tr", "dl", "dt", "dd", "hr", "body", "html", "form", "figure",
    };

    /// <summary>A &lt;br&gt; while the text is gathered; the page's own line ends are only white space.</summary>
    const char LineBreak = '\u2028';

    static readonly HashSet<string> Hidden = new(StringComparer.OrdinalIgnoreCase) { "head", "script", "style", "template", "noscript" };

    public static DocumentText ToDocument(string html, string fallbackTitle)
    {
        string? title = null, firstHeading = null;
        var body = new StringBuilder();
        var run = new StringBuilder();       // the text of the block being read
        int i = 0;
        string? inside = null;               // a hidden element whose content is skipped, or "title"
        string? heading = null;              // "h1" while the first heading is read
        var headingText = new StringBuilder();
        bool titleInHead = false;

        void EndBlock()
        {
            string block = Collapse(run.ToString());
            run.Clear();
            if (block.Length == 0) return;
            if (body.Length > 0) body.Append("\n\n");
            body.Append(block);
        }

        while (i < html.Length)
        {
            if (html[i] != '<')
            {
                int next = html.IndexOf('<', i);
                if (next < 0) next = html.Length;
                var piece = html.AsSpan(i, next - i);
                if (inside == "title") title = (title ?? "") + piece.ToString();
                else if (inside == null)
                {
                    run.Append(piece);
                    if (heading != null) headingText.Append(piece);
                }
                i = next;
                continue;
            }
            if (string.CompareOrdinal(html, i, "<!--", 0, 4) == 0)
            {
                int close = html.IndexOf("-->", i + 4, StringComparison.Ordinal);
                i = close < 0 ? html.Length : close + 3;
                continue;
            }
            int end = TagEnd(html, i);
            var (name, closing) = TagName(html, i + 1, end);
            i = end;
            if (name.Length == 0) continue;                       // <!DOCTYPE>, <?xml?>, a stray '<'

            bool isTitle = string.Equals(name, "title", StringComparison.OrdinalIgnoreCase);
            if (inside != null)
            {
                // The title is the one part of the head that is read.
                if (inside == "head" && isTitle && !closing) { inside = "title"; titleInHead = true; }
                else if (closing && string.Equals(name, inside, StringComparison.OrdinalIgnoreCase))
                {
                    inside = inside == "title" && titleInHead ? "head" : null;
                    titleInHead = false;
                }
                continue;
            }
            if (!closing && (Hidden.Contains(name) || isTitle))
            {
                // A title outside the head still names the page; everything else hidden is skipped.
                inside = isTitle ? "title" : name.ToLowerInvariant();
                continue;
            }
            if (string.Equals(name, "br", StringComparison.OrdinalIgnoreCase)) { run.Append(LineBreak); continue; }
            if (!Blocks.Contains(name)) continue;                  // inline tags: their text runs on
            EndBlock();
            if (name.Length == 2 && char.ToLowerInvariant(name[0]) == 'h' && char.IsDigit(name[1]))
            {
                if (!closing && firstHeading == null) { heading = name; headingText.Clear(); }
                else if (closing && heading != null && string.Equals(name, heading, StringComparison.OrdinalIgnoreCase))
                {
                    firstHeading = Collapse(headingText.ToString());
                    heading = null;
                }
            }
            if (!closing && string.Equals(name, "li", StringComparison.OrdinalIgnoreCase)) run.Append("• ");
        }
        EndBlock();

        string? heading1 = firstHeading == null ? null : WebUtility.HtmlDecode(firstHeading);
        string shownTitle = Collapse(WebUtility.HtmlDecode(title ?? "")) is { Length: > 0 } t ? t : heading1 ?? fallbackTitle;
        string text = WebUtility.HtmlDecode(body.ToString());
        // The page's first heading usually repeats its title: it is shown once, as the title.
        if (heading1 != null && heading1 == shownTitle && text.StartsWith(heading1, StringComparison.Ordinal))
            text = text[heading1.Length..].TrimStart('\n');
        return new DocumentText(shownTitle, text);
    }

    /// <summary>Plain text with its line ends made '\n' and no control characters but the line breaks.</summary>
    public static string TidyPlain(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text.Replace("\r\n", "\n").Replace('\r', '\n'))
            sb.Append(c == '\n' || c == '\t' ? (c == '\t' ? ' ' : c) : char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim('\n', ' ');
    }

    /// <summary>One space for each run of white space, none at the ends of a line; a &lt;br&gt; becomes a line break.</summary>
    static string Collapse(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (c == LineBreak)
            {
                if (sb.Length > 0) sb.Append('\n');
                space = false;
                continue;
            }
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = sb.Length > 0 && sb[^1] != '\n';
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString().TrimEnd('\n', ' ');
    }

    /// <summary>Where a tag that starts at <paramref name="start"/> ends (past its '>'), with quoted attribute values read over.</summary>
    static int TagEnd(string html, int start)
    {
        char quote = '\0';
        for (int i = start + 1; i < html.Length; i++)
        {
            char c = html[i];
            if (quote != '\0') { if (c == quote) quote = '\0'; continue; }
            if (c is '"' or '\'') quote = c;
            else if (c == '>') return i + 1;
        }
        return html.Length;
    }

    static (string Name, bool Closing) TagName(string html, int from, int to)
    {
        int i = from;
        bool closing = i < to && html[i] == '/';
        if (closing) i++;
        int start = i;
        while (i < to && char.IsAsciiLetterOrDigit(html[i])) i++;
        if (i == start || !char.IsAsciiLetter(html[start])) return ("", closing);
        return (html[start..i], closing);
    }
}
