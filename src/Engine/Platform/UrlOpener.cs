namespace ZooRanger.Engine.Platform;

public enum UrlOpenStatus
{
    /// <summary>The address passed the rules and was handed to the system's handler.</summary>
    Opened,
    /// <summary>No address was given; nothing was opened.</summary>
    Empty,
    /// <summary>The address broke a rule; nothing was started.</summary>
    Refused,
    /// <summary>The address passed the rules but the system could not start its handler.</summary>
    Failed,
}

/// <summary>What became of a request to open an address, with a sentence a player can read.</summary>
public readonly record struct UrlOpenResult(UrlOpenStatus Status, string Message)
{
    public bool Opened => Status == UrlOpenStatus.Opened;
}

/// <summary>Opens a document (the privacy policy, the terms of use) in the player's browser.</summary>
public interface IUrlOpener
{
    UrlOpenResult Open(string? address);
}

/// <summary>
/// Records the addresses it is asked to open and starts nothing: the opener of a world without a
/// host (tests, tools). Which addresses a real handler may be given is the host's rule, not this one's.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>The addresses asked for, in order, as they were given.</summary>
    public List<string> Opened { get; } = new();
    /// <summary>Every request's outcome, in order.</summary>
    public List<UrlOpenResult> Results { get; } = new();

    public UrlOpenResult Open(string? address)
    {
        UrlOpenResult result = string.IsNullOrWhiteSpace(address)
            ? new(UrlOpenStatus.Empty, "No address is set for this document, so nothing was opened.")
            : new(UrlOpenStatus.Opened, $"Opening {address}.");
        if (result.Opened) Opened.Add(address!);
        Results.Add(result);
        return result;
    }
}
