using System.Text;
using System.Text.Json;

namespace ZooRanger.Engine.Data;

public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers where it was written (line and path), so that a level
/// designer's mistake can be named precisely long after parsing.
/// </summary>
public sealed class JsonValue
{
    public JsonKind Kind { get; }
    public int Line { get; }
    public string Path { get; }
    public string? Text { get; }                        // strings and the raw text of numbers
    public List<KeyValuePair<string, JsonValue>>? Members { get; }
    public List<JsonValue>? Items { get; }

    internal JsonValue(JsonKind kind, int line, string path, string? text = null,
        List<KeyValuePair<string, JsonValue>>? members = null, List<JsonValue>? items = null)
    {
        Kind = kind; Line = line; Path = path; Text = text; Members = members; Items = items;
    }

    public JsonValue? this[string key]
    {
        get
        {
            if (Members == null) return null;
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => $"the string \"{Quote.Shorten(Text)}\"",
        JsonKind.Number => $"the number {Quote.Shorten(Text)}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };
}

/// <summary>Reads JSON with System.Text.Json's reader, keeping the line of every value.</summary>
public static class JsonTree
{
    /// <summary>A level file larger than this is refused before it is parsed: the largest shipped file is well under 1 MiB.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Objects with more members than this find repeated keys through a set rather than by comparing with each.</summary>
    const int LinearKeyCheck = 16;

    public static JsonValue Parse(string file, byte[] utf8)
    {
        if (utf8.Length > MaxFileBytes)
            throw new LevelDataException(file, "$", 1, $"the file has {utf8.Length} bytes; a level file may be at most {MaxFileBytes >> 20} MiB ({MaxFileBytes} bytes)");
        // Text editors may start a UTF-8 file with a byte-order mark; it is no part of the JSON.
        int start = utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var lineStarts = LineStarts(utf8);
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var reader = new Utf8JsonReader(utf8.AsSpan(start), options);
        var context = new Context(file, lineStarts, start);
        try
        {
            if (!reader.Read()) throw new LevelDataException(file, "$", 1, "the file is empty; expected a JSON object");
            var root = ReadValue(ref reader, "$", context);
            if (reader.Read()) throw new LevelDataException(file, "$", context.LineOf(reader.TokenStartIndex), "unexpected text after the end of the JSON value");
            return root;
        }
        catch (LevelDataException) { throw; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Whatever else the reader refuses is refused with the file, at the place it stopped.
            int line = e is JsonException je ? (int)(je.LineNumber ?? 0) + 1 : context.LineOf(reader.TokenStartIndex);
            throw new LevelDataException(file, (e as JsonException)?.Path ?? "$", line, "bad JSON: " + FirstSentence(e.Message));
        }
    }

    /// <summary>What every value needs to name its place: the file, and where its lines start.</summary>
    sealed class Context(string file, List<long> lineStarts, int offset)
    {
        public readonly string File = file;

        /// <summary>Line (from 1) of a reader offset, which counts from after a byte-order mark.</summary>
        public int LineOf(long readerOffset)
        {
            int i = lineStarts.BinarySearch(readerOffset + offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
    }

    static JsonValue ReadValue(ref Utf8JsonReader r, string path, Context cx)
    {
        try
        {
            return ReadValueAt(ref r, path, cx);
        }
        catch (JsonException e)
        {
            // The innermost value being read names the place.
            throw new LevelDataException(cx.File, path, (int)(e.LineNumber ?? 0) + 1, "bad JSON: " + FirstSentence(e.Message));
        }
    }

    static JsonValue ReadValueAt(ref Utf8JsonReader r, string path, Context cx)
    {
        int line = cx.LineOf(r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, JsonValue>>();
                HashSet<string>? keys = null;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = cx.LineOf(r.TokenStartIndex);
                    string key = Text(ref r, path, keyLine, cx, "a key");
                    bool repeated;
                    if (keys != null) repeated = !keys.Add(key);
                    else
                    {
                        repeated = false;
                        foreach (var m in members) if (m.Key == key) { repeated = true; break; }
                        if (members.Count >= LinearKeyCheck)
                        {
                            keys = new HashSet<string>(StringComparer.Ordinal);
                            foreach (var m in members) keys.Add(m.Key);
                            keys.Add(key);
                        }
                    }
                    if (repeated) throw new LevelDataException(cx.File, path + "." + Quote.Shorten(key), keyLine, $"`{Quote.Shorten(key)}` is given twice");
                    r.Read();
                    members.Add(new(key, ReadValue(ref r, path + "." + Quote.Shorten(key), cx)));
                }
                return new JsonValue(JsonKind.Object, line, path, members: members);
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonValue>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref r, $"{path}[{items.Count}]", cx));
                return new JsonValue(JsonKind.Array, line, path, items: items);
            }
            case JsonTokenType.String: return new JsonValue(JsonKind.String, line, path, Text(ref r, path, line, cx, "a string"));
            case JsonTokenType.Number: return new JsonValue(JsonKind.Number, line, path, Encoding.UTF8.GetString(r.ValueSpan));
            case JsonTokenType.True: return new JsonValue(JsonKind.True, line, path);
            case JsonTokenType.False: return new JsonValue(JsonKind.False, line, path);
            case JsonTokenType.Null: return new JsonValue(JsonKind.Null, line, path);
            default: throw new LevelDataException(cx.File, path, line, $"unexpected {r.TokenType}");
        }
    }

    /// <summary>A string or key; the reader checks its UTF-8 only when it is turned into text.</summary>
    static string Text(ref Utf8JsonReader r, string path, int line, Context cx, string what)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException)
        {
            throw new LevelDataException(cx.File, path, line, $"{what} that is not valid UTF-8 text (save the file as UTF-8)");
        }
    }

    static List<long> LineStarts(byte[] utf8)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }
}

/// <summary>Names and values from a file as messages quote them: long ones are cut, so a message stays one readable line.</summary>
internal static class Quote
{
    public const int MaxLength = 80;

    public static string Shorten(string? text)
    {
        if (text == null) return "";
        if (text.Length <= MaxLength) return Clean(text);
        return Clean(text[..MaxLength]) + $"… ({text.Length} characters)";
    }

    // Line breaks and other control characters would split the one-line message.
    static string Clean(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c)) return string.Create(text.Length, text, static (span, t) => { for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i]; });
        return text;
    }
}

/// <summary>A level file that cannot be used, with the place in it that is wrong.</summary>
public sealed class LevelDataException : Exception
{
    public string File { get; }
    public string JsonPath { get; }
    public int Line { get; }
    public string Reason { get; }

    public LevelDataException(string file, string jsonPath, int line, string reason)
        : base($"{file}:{line}: {reason} (at {jsonPath})")
    {
        File = file; JsonPath = jsonPath; Line = line; Reason = reason;
    }

    public LevelDataException(string file, JsonValue at, string reason) : this(file, at.Path, at.Line, reason) { }
}
