namespace Ridgeflip.Session;

/// <summary>
/// The files a run writes (the state dump, the recording, screenshots), checked before its first frame so that a path
/// that cannot be written ends the run at once instead of after every frame has been played.
/// </summary>
/// <remarks>
/// The check writes nothing: a folder that does not exist is a fault rather than something made, since a
/// run refused for another option afterwards must leave nothing behind.
/// </remarks>
internal static class OutputPaths
{
    /// <summary>The first output path of the run that cannot be written, described; null when all can.</summary>
    public static string? Check(RunOptions options, bool windowed)
    {
        if (options.DumpStateFile is { } dump && Fault(dump) is { } dumpFault)
        {
            return $"--dump-state '{dump}': {dumpFault}";
        }
        if (options.RecordFile is { } record && Fault(record) is { } recordFault)
        {
            return $"--record '{record}': {recordFault}";
        }
        if (windowed)
        {
            foreach (var shot in options.Screenshots)
            {
                if (Fault(shot.File) is { } shotFault)
                {
                    return $"--screenshot '{shot.Frame}:{shot.File}': {shotFault}";
                }
            }
        }
        return null;
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null.</summary>
    internal static string? Fault(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"not a usable path ({ex.Message})";
        }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
        {
            return "that is a directory; name a file";
        }
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            return File.Exists(folder)
                ? $"'{folder}' is a file, not a folder"
                : $"the folder '{folder}' does not exist";
        }
        return null;
    }

    /// <summary>Writes the state dump; false with the reason on <paramref name="error"/> when the file system refuses it.</summary>
    public static bool WriteDump(GameSession session, string path, TextWriter error)
    {
        try
        {
            session.Dump.Write(session.Host, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ridgeflip: could not write the state dump '{path}': {ex.Message}");
            return false;
        }
    }
}
