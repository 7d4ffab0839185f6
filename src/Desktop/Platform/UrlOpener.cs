using System.ComponentModel;
using System.Diagnostics;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Desktop.Platform;

/// <summary>
/// What may be opened: an absolute http or https address, or a document (.html, .htm, .txt, .pdf)
/// inside the game's own assets folder, given by its path relative to that folder with forward
/// slashes ("legal/privacy.html"). Anything else, a local path outside the assets, another scheme
/// ("file:", "javascript:"), text that a handler could read as an option, is refused, because the
/// handler would open or run whatever it is given.
/// </summary>
public sealed class UrlRules
{
    public static readonly IReadOnlyList<string> DocumentExtensions = new[] { ".html", ".htm", ".txt", ".pdf" };

    /// <summary>The full path of the assets folder, or null when only web addresses may be opened.</summary>
    public string? AssetsRoot { get; }

    public UrlRules(string? assetsRoot)
    {
        AssetsRoot = string.IsNullOrWhiteSpace(assetsRoot) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
    }

    /// <summary>
    /// Checks an address. On <see cref="UrlOpenStatus.Opened"/>, <paramref name="target"/> is the one
    /// argument to hand to the handler: the normalised web address, or the document's full path
    /// (checked as it is handed over: no address is built from it that a handler would decode).
    /// </summary>
    public UrlOpenResult Check(string? address, out string target)
    {
        target = "";
        if (string.IsNullOrWhiteSpace(address))
            return new(UrlOpenStatus.Empty, "No address is set for this document, so nothing was opened.");
        foreach (char c in address)
            if (char.IsControl(c))
                return Refuse(address, "it contains control characters");

        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return CheckWeb(address, out target);
        if (LooksLikeScheme(address))
            return Refuse(address, "only http and https web addresses are opened");
        return CheckDocument(address, out target);
    }

    static UrlOpenResult CheckWeb(string address, out string target)
    {
        target = "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(uri.Host))
            return Refuse(address, "it is not a complete web address");
        // "https://trusted.example@elsewhere.example" names another host than it seems to.
        if (!string.IsNullOrEmpty(uri.UserInfo))
            return Refuse(address, "web addresses with a user name are not opened");
        target = uri.AbsoluteUri;
        return new(UrlOpenStatus.Opened, $"Opening {target} in your browser.");
    }

    /// <summary>A scheme before the first slash ("mailto:", "C:", "javascript:"): an address the rules do not know.</summary>
    static bool LooksLikeScheme(string address)
    {
        int colon = address.IndexOf(':');
        if (colon < 0) return false;
        int slash = address.IndexOfAny(['/', '\\']);
        return slash < 0 || colon < slash;
    }

    /// <summary>
    /// A document is found by its path as it is written: no part of it is decoded, so the file
    /// that is checked is the file that is opened. The one path decided here (inside the assets
    /// folder, reached through no link, a regular file with a document's extension) is what the
    /// handler gets, never an address built from it, which a handler would decode once more.
    /// </summary>
    UrlOpenResult CheckDocument(string path, out string target)
    {
        target = "";
        if (AssetsRoot == null)
            return Refuse(path, "it is neither a web address nor a document of the game (the assets folder is not known)");
        if (path.Contains('\\') || path.StartsWith('/'))
            return Refuse(path, "a document of the game is named by its path inside the assets folder, with forward slashes");
        // "legal/%2e%2e/x.html" would be checked as folders named "%2e%2e" and opened, once decoded, as "legal/../x.html".
        if (path.Contains('%'))
            return Refuse(path, "a document's path is taken as it is written, so percent-escapes (such as %2e or %41) are not allowed in it");
        var parts = path.Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length != part.Length)
                return Refuse(path, "a document of the game is named by its path inside the assets folder, with no '.', '..' or empty parts");
        if (!HasDocumentExtension(path))
            return Refuse(path, $"only documents ({string.Join(", ", DocumentExtensions)}) are opened");

        // Walk the path from the assets folder down: every part must be there and none may be a
        // link, which could lead out of the folder.
        string full = AssetsRoot;
        for (int i = 0; i < parts.Length; i++)
        {
            full = Path.Combine(full, parts[i]);
            bool last = i == parts.Length - 1;
            FileSystemInfo info = last ? new FileInfo(full) : new DirectoryInfo(full);
            if (!info.Exists)
                return Refuse(path, "there is no such document in the game's assets folder");
            if (info.LinkTarget != null)
                return Refuse(path, "it leads through a link");
        }
        // A named pipe or a device would hang whatever reads it.
        if (FileKind.Of(full) != FileKind.Kind.Regular)
            return Refuse(path, $"it is {FileKind.Describe(full)}, not a document");
        string final = Path.GetFullPath(full);
        string root = AssetsRoot + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!string.Equals(final, full, comparison) || !final.StartsWith(root, comparison) || !HasDocumentExtension(final))
            return Refuse(path, "it is outside the game's assets folder");

        target = final;
        return new(UrlOpenStatus.Opened, $"Opening {path} in your browser.");
    }

    static bool HasDocumentExtension(string path)
    {
        string extension = Path.GetExtension(path);
        return DocumentExtensions.Any(e => string.Equals(e, extension, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A document's path as a player can find it: from the folder that holds the assets folder
    /// ("assets/legal/privacy.html"), with forward slashes; a web address as it is.
    /// </summary>
    public string ShownPath(string target)
    {
        if (AssetsRoot == null || !Path.IsPathFullyQualified(target)) return target;
        string? game = Path.GetDirectoryName(AssetsRoot);
        return (game == null ? target : Path.GetRelativePath(game, target)).Replace(Path.DirectorySeparatorChar, '/');
    }

    static UrlOpenResult Refuse(string address, string why)
        => new(UrlOpenStatus.Refused, $"Refused to open \"{Shorten(address)}\": {why}.");

    static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}

/// <summary>
/// Opens addresses that pass <see cref="UrlRules"/> with the system's own handler (xdg-open, open,
/// or the Windows shell), handing it the address as its one argument, never through a command shell.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    readonly UrlRules rules;
    readonly Func<ProcessStartInfo, bool> launch;
    readonly Action<string>? report;

    /// <param name="assetsRoot">The game's assets folder, whose documents may be opened; null for web addresses only.</param>
    /// <param name="launch">Starts the handler and says whether it started; the real one starts a process.</param>
    /// <param name="report">Hears why an address was not opened (empty, refused, failed).</param>
    public SystemUrlOpener(string? assetsRoot = null, Func<ProcessStartInfo, bool>? launch = null, Action<string>? report = null)
    {
        rules = new UrlRules(assetsRoot);
        this.launch = launch ?? StartProcess;
        this.report = report;
    }

    public UrlRules Rules => rules;

    public UrlOpenResult Open(string? address)
    {
        var result = rules.Check(address, out string target);
        string? detail = null;
        if (result.Opened)
        {
            try
            {
                if (!launch(CreateStartInfo(target)))
                    detail = "the system has no program for it";
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                detail = e.Message;
            }
            if (detail != null)
            {
                // The player reads a short sentence on the consent card; the full story goes to the report.
                string shown = rules.ShownPath(target);
                result = new(UrlOpenStatus.Failed, Path.IsPathFullyQualified(target)
                    ? $"No browser was found; the document is at {shown}."
                    : $"No browser was found to open {shown}.");
            }
        }
        if (!result.Opened) report?.Invoke(detail == null ? result.Message : $"could not open {target}: {detail}");
        return result;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        // The Windows shell may hand the address to a running browser and start no process of its own.
        return process != null || info.UseShellExecute;
    }

    /// <summary>The handler's start: the address is its single argument.</summary>
    internal static ProcessStartInfo CreateStartInfo(string target)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(target) { UseShellExecute = true };

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(target);
        return info;
    }
}

