using System.Globalization;
using System.Text;
using System.Text.Json;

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
/// </remarks>
internal sealed class ContentJson
{
    private ContentJson(JsonKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonKind Kind { get; }

    public int Line { get; }

    public string? Text { get; private init; }

    /// <summary>Members of an object, in file order.</summary>
    public List<KeyValuePair<string, ContentJson>> Members { get; } = [];

    public List<ContentJson> Items { get; } = [];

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
        var lineStarts = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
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
            var root = ReadValue(file, ref reader, lineStarts);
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

    private static ContentJson ReadValue(string file, ref Utf8JsonReader reader, List<long> lineStarts)
    {
        int line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var obj = new ContentJson(JsonKind.Object, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string key = reader.GetString()!;
                        int keyLine = LineOf(lineStarts, reader.TokenStartIndex);
                        if (obj[key] is not null)
                        {
                            throw new ContentException(new ContentError(file, keyLine, null, key, $"the key \"{key}\" appears twice"));
                        }
                        reader.Read();
                        obj.Members.Add(new(key, ReadValue(file, ref reader, lineStarts)));
                    }
                    return obj;
                }
            case JsonTokenType.StartArray:
                {
                    var arr = new ContentJson(JsonKind.Array, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        arr.Items.Add(ReadValue(file, ref reader, lineStarts));
                    }
                    return arr;
                }
            case JsonTokenType.String:
                return new ContentJson(JsonKind.String, line) { Text = reader.GetString() };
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

    private static List<long> LineStarts(byte[] utf8)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
