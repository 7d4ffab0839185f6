using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace ZooRanger.Engine;

/// <summary>Opens a web address (the privacy policy, the terms of use) in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>True if the address was handed to the system; false if it was refused or nothing could open it.</summary>
    bool Open(string url);
}

/// <summary>Opens addresses with the system's own handler (xdg-open, open, or the Windows shell).</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>
    /// Only absolute http/https addresses are opened. Anything else (a local file, "javascript:", a relative
    /// path, text starting with "-") could become an option or a local program for the handler, so it is refused.
    /// </summary>
    public static bool IsOpenable(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
            return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    public bool Open(string url)
    {
        if (!IsOpenable(url, out var uri))
            return false;
        try
        {
            using var process = Process.Start(CreateStartInfo(uri));
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    internal static ProcessStartInfo CreateStartInfo(Uri uri)
    {
        string address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };

        // Never through a shell: the address is a single argument to the handler.
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}

/// <summary>Records what would have been opened; applies the same checks as <see cref="SystemUrlOpener"/>.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!SystemUrlOpener.IsOpenable(url, out var uri))
            return false;
        Opened.Add(uri.AbsoluteUri);
        return true;
    }
}
