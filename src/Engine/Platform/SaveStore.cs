namespace ZooRanger.Engine.Platform;

/// <summary>What a save store found when asked for the saved game.</summary>
public readonly record struct SaveRead(byte[]? Bytes, string? Problem)
{
    /// <summary>Nothing saved yet (a first run), or nothing that could be read (see <see cref="Problem"/>).</summary>
    public bool IsEmpty => Bytes == null;
}

/// <summary>
/// Where the player's game is kept between runs: one document the game writes whole. The host
/// decides where it lives and how it reaches the disk; a write must never hold up a frame, so a
/// store takes the bytes and writes them on its own time.
/// </summary>
public interface ISaveStore
{
    /// <summary>Where the save lives, as the player would be told (a file's path).</summary>
    string Location { get; }

    /// <summary>The saved bytes, or none: a first run, or a save that could not be read at all (the problem says why).</summary>
    SaveRead Read();

    /// <summary>Takes <paramref name="utf8"/> as the new save and returns at once; false when writing is off (<see cref="WritesOff"/>).</summary>
    bool Write(ReadOnlySpan<byte> utf8);

    /// <summary>The save that was read is damaged: it is kept aside (beside the save, as a copy) before anything replaces it.</summary>
    void SetAside();

    /// <summary>Waits until every write taken has reached its place (or failed).</summary>
    void Flush();

    /// <summary>Writing is off for this run: a save from a newer game must not be overwritten, or the player asked for a run that leaves it alone.</summary>
    bool WritesOff { get; set; }

    /// <summary>Why the last write failed, or null once a write succeeds again.</summary>
    string? Problem { get; }

    /// <summary>Writes that reached their place.</summary>
    int Writes { get; }
}

/// <summary>A save that lives as long as the world: the store of tests and tools. A write copies into a buffer it keeps, so saving allocates nothing.</summary>
public sealed class MemorySaveStore : ISaveStore
{
    byte[]? saved;
    byte[] buffer = Array.Empty<byte>();
    int length = -1;

    public MemorySaveStore(byte[]? saved = null) => this.saved = saved;

    public string Location => "(memory)";
    public bool WritesOff { get; set; }
    public string? Problem => null;
    public int Writes { get; private set; }
    /// <summary>The last save written (a copy), or the one the store was made with.</summary>
    public byte[]? Saved => length < 0 ? saved : buffer.AsSpan(0, length).ToArray();
    /// <summary>Whether the save read was set aside as damaged.</summary>
    public bool SetAsideCalled { get; private set; }

    public SaveRead Read() => new(Saved, null);

    public bool Write(ReadOnlySpan<byte> utf8)
    {
        if (WritesOff) return false;
        if (buffer.Length < utf8.Length) buffer = new byte[Math.Max(utf8.Length, buffer.Length * 2)];
        utf8.CopyTo(buffer);
        length = utf8.Length;
        Writes++;
        return true;
    }

    public void SetAside() => SetAsideCalled = true;

    public void Flush() { }
}
