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
        JsonKind.String => $"the string \"{Text}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };
}

/// <summary>Reads JSON with System.Text.Json's reader, keeping the line of every value.</summary>
public static class JsonTree
{
    public static JsonValue Parse(string file, byte[] utf8)
    {
        var lineStarts = LineStarts(utf8);
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            if (!reader.Read()) throw new LevelDataException(file, "$", 1, "the file is empty; expected a JSON object");
            var root = ReadValue(ref reader, "$", lineStarts, file);
            if (reader.Read()) throw new LevelDataException(file, "$", LineOf(lineStarts, reader.TokenStartIndex), "unexpected text after the end of the JSON value");
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new LevelDataException(file, e.Path ?? "$", line, "bad JSON: " + FirstSentence(e.Message));
        }
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
    }

    static JsonValue ReadValue(ref Utf8JsonReader r, string path, List<long> lines, string file)
    {
        try
        {
            return ReadValueAt(ref r, path, lines, file);
        }
        catch (JsonException e)
        {
            // The innermost value being read names the place.
            throw new LevelDataException(file, path, (int)(e.LineNumber ?? 0) + 1, "bad JSON: " + FirstSentence(e.Message));
        }
    }

    static JsonValue ReadValueAt(ref Utf8JsonReader r, string path, List<long> lines, string file)
    {
        int line = LineOf(lines, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, JsonValue>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    int keyLine = LineOf(lines, r.TokenStartIndex);
                    foreach (var m in members)
                        if (m.Key == key) throw new LevelDataException(file, path + "." + key, keyLine, $"`{key}` is given twice");
                    r.Read();
                    members.Add(new(key, ReadValue(ref r, path + "." + key, lines, file)));
                }
                return new JsonValue(JsonKind.Object, line, path, members: members);
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonValue>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref r, $"{path}[{items.Count}]", lines, file));
                return new JsonValue(JsonKind.Array, line, path, items: items);
            }
            case JsonTokenType.String: return new JsonValue(JsonKind.String, line, path, r.GetString());
            case JsonTokenType.Number: return new JsonValue(JsonKind.Number, line, path, Encoding.UTF8.GetString(r.ValueSpan));
            case JsonTokenType.True: return new JsonValue(JsonKind.True, line, path);
            case JsonTokenType.False: return new JsonValue(JsonKind.False, line, path);
            case JsonTokenType.Null: return new JsonValue(JsonKind.Null, line, path);
            default: throw new LevelDataException(file, path, line, $"unexpected {r.TokenType}");
        }
    }

    static List<long> LineStarts(byte[] utf8)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    static int LineOf(List<long> starts, long offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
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
