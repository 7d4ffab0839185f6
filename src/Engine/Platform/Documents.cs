namespace ZooRanger.Engine.Platform;

/// <summary>A document of the game as plain text: its title, and its body with a blank line between paragraphs.</summary>
public sealed record DocumentText(string Title, string Body);

/// <summary>What became of a request to read a document: its text, or a sentence a player can read on why there is none.</summary>
public readonly record struct DocumentReadResult(DocumentText? Document, string Message)
{
    public bool Found => Document != null;

    public static DocumentReadResult Missing(string message) => new(null, message);
}

/// <summary>
/// Reads the game's own documents (the privacy policy, the terms of use) for the game to show
/// inside itself, for a player who has no browser. The host decides which documents may be read
/// (those the URL opener would open from the game's assets) and how much of one; what it hands over
/// is plain text, never markup.
/// </summary>
public interface IDocumentReader
{
    DocumentReadResult Read(string? address);
}

/// <summary>
/// Documents held in memory, by address: the reader of a world without a host (tests, tools), which
/// has none until some are added.
/// </summary>
public sealed class MemoryDocumentReader : IDocumentReader
{
    public Dictionary<string, DocumentText> Documents { get; } = new(StringComparer.Ordinal);

    public DocumentReadResult Read(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return DocumentReadResult.Missing("No address is set for this document.");
        return Documents.TryGetValue(address, out var document)
            ? new(document, "")
            : DocumentReadResult.Missing($"\"{address}\" is not among the documents the game can show.");
    }
}
