using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Ridgeflip.Runtime;

internal enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>
/// A parsed JSON value that remembers the line it started on, so content faults can name their line.
/// </summary>
/// <remarks>
/// System.Text.Json's document model drops positions; this small tree keeps them. Comments and trailing
/// commas are allowed (designers edit these files by hand); a key given twice in one object is a fault.
/// The file must be UTF-8 (a leading byte order mark is skipped); text in another encoding, or an escape
/// that is half of a character, is a fault with its line, never an exception of the JSON reader.
/// </remarks>
internal sealed class ContentJson
{
    // Leaves have no members or items; they share these, which only the parser would ever fill, and
    // it fills only the lists of the objects and arrays it makes.
    private static readonly List<KeyValuePair<string, ContentJson>> NoMembers = [];
    private static readonly List<ContentJson> NoItems = [];

    private ContentJson(JsonKind kind, int line)
    {
        Kind = kind;
        Line = line;
        Members = kind == JsonKind.Object ? [] : NoMembers;
        Items = kind == JsonKind.Array ? [] : NoItems;
    }

    public JsonKind Kind { get; }

    public int Line { get; }

    public string? Text { get; private init; }

    /// <summary>Members of an object, in file order.</summary>
    public List<KeyValuePair<string, ContentJson>> Members { get; }

    public List<ContentJson> Items { get; }

    public bool IsNumber => Kind == JsonKind.Number;

    public bool IsString => Kind == JsonKind.String;

    public bool IsBool => Kind is JsonKind.True or JsonKind.False;

    public ContentJson? this[string key]
    {
        get
        {
            foreach (var m in Members)
            {
                if (m.Key == key)
                {
                    return m.Value;
                }
            }
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the text \"{Text}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };

    public bool TryGetDouble(out double value)
        => double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && IsNumber;

    /// <summary>Parses a whole document; throws <see cref="ContentException"/> with the line of a syntax fault.</summary>
    public static ContentJson Parse(string file, byte[] utf8)
    {
        // A byte order mark is not JSON, but editors write one; the lines are counted after it.
        int start = utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var body = utf8.AsSpan(start);
        var lineStarts = LineStarts(body);
        int bad = FirstInvalidUtf8(body);
        if (bad >= 0)
        {
            int line = LineOf(lineStarts, bad);
            long column = bad - lineStarts[line - 1] + 1;
            throw new ContentException(new ContentError(file, line, null, null,
                $"byte 0x{body[bad]:X2} at column {column} is not UTF-8 text (save the file as UTF-8)"));
        }
        var reader = new Utf8JsonReader(body, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 128,
        });
        try
        {
            if (!reader.Read())
            {
                throw new ContentException(new ContentError(file, 1, null, null, "the file is empty"));
            }
            var lines = new LineCursor(lineStarts);
            var root = ReadValue(file, ref reader, lines, null);
            if (reader.Read())
            {
                throw new ContentException(new ContentError(file, LineOf(lineStarts, reader.TokenStartIndex), null, null,
                    "unexpected text after the end of the document"));
            }
            return root;
        }
        catch (JsonException ex)
        {
            int line = (int)(ex.LineNumber ?? 0) + 1;
            string message = ex.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut].TrimEnd('.', ' ');
            }
            throw new ContentException(new ContentError(file, line, null, null, "malformed JSON: " + message));
        }
    }

    private static ContentJson ReadValue(string file, ref Utf8JsonReader reader, LineCursor lines, string? key)
    {
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var obj = new ContentJson(JsonKind.Object, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        int keyLine = lines.LineOf(reader.TokenStartIndex);
                        string member = ReadText(file, ref reader, keyLine, key);
                        if (obj[member] is not null)
                        {
                            throw new ContentException(new ContentError(file, keyLine, null, member, $"the key \"{member}\" appears twice"));
                        }
                        reader.Read();
                        obj.Members.Add(new(member, ReadValue(file, ref reader, lines, member)));
                    }
                    return obj;
                }
            case JsonTokenType.StartArray:
                {
                    var arr = new ContentJson(JsonKind.Array, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        arr.Items.Add(ReadValue(file, ref reader, lines, key));
                    }
                    return arr;
                }
            case JsonTokenType.String:
                return new ContentJson(JsonKind.String, line) { Text = ReadText(file, ref reader, line, key) };
            case JsonTokenType.Number:
                return new ContentJson(JsonKind.Number, line) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new ContentJson(JsonKind.True, line);
            case JsonTokenType.False:
                return new ContentJson(JsonKind.False, line);
            case JsonTokenType.Null:
                return new ContentJson(JsonKind.Null, line);
            default:
                throw new ContentException(new ContentError(file, line, null, null, $"unexpected {reader.TokenType}"));
        }
    }

    /// <summary>
    /// The text of a string token. The bytes were checked as UTF-8 already, so what can still fail here is
    /// an escape such as <c>\ud800</c> that names half of a character.
    /// </summary>
    private static string ReadText(string file, ref Utf8JsonReader reader, int line, string? key)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ContentException(new ContentError(file, line, null, key,
                "a text holds an escape that is not a whole character (a lone surrogate such as \\ud800)"));
        }
    }

    /// <summary>The offset of the first byte that is not part of valid UTF-8, or -1.</summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
        {
            return -1;
        }
        int i = 0;
        while (i < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[i..], out _, out int consumed) != System.Buffers.OperationStatus.Done)
            {
                return i;
            }
            i += consumed;
        }
        return -1;
    }

    private static List<long> LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<long>(utf8.Length / 24) { 0 };
        int at = 0;
        while (utf8[at..].IndexOf((byte)'\n') is int next and >= 0)
        {
            at += next + 1;
            starts.Add(at);
        }
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    // The reader's tokens come in file order, so the line of each is found by walking on from the last.
    private sealed class LineCursor(List<long> starts)
    {
        private int _index;

        public int LineOf(long offset)
        {
            if (offset < starts[_index])
            {
                return ContentJson.LineOf(starts, offset);
            }
            while (_index + 1 < starts.Count && starts[_index + 1] <= offset)
            {
                _index++;
            }
            return _index + 1;
        }
    }
}
