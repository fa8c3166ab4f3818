namespace Ridgeflip.Runtime;

/// <summary>One fault in a content file: where it is (file, line, object, field) and what is wrong.</summary>
public sealed record ContentError(string File, int Line, string? ObjectPath, string? Field, string Message)
{
    /// <summary>"file:line: object 'A/B', field 'speed': message", leaving out the parts that are unknown.</summary>
    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}" : File;
        var parts = new List<string>(2);
        if (ObjectPath is not null)
        {
            parts.Add($"object '{ObjectPath}'");
        }
        if (Field is not null)
        {
            parts.Add($"field '{Field}'");
        }
        return parts.Count == 0 ? $"{where}: {Message}" : $"{where}: {string.Join(", ", parts)}: {Message}";
    }
}

/// <summary>Thrown for a fault that stops the reading of a file at once (a syntax fault).</summary>
public sealed class ContentException(ContentError error) : Exception(error.ToString())
{
    public ContentError Error { get; } = error;
}
