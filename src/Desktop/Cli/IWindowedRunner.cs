namespace Ridgeflip.Desktop.Cli;

/// <summary>
/// Runs the game in a window. The window backend provides the one implementation; the command line
/// finds it in this assembly.
/// </summary>
public interface IWindowedRunner
{
    /// <summary>Opens the window and plays until it closes (or <see cref="RunOptions.Frames"/> pass); returns the exit code.</summary>
    int Run(RunOptions options, TextWriter error);
}

internal static class WindowedRunners
{
    /// <summary>The backend's runner, or null in a build without one.</summary>
    public static IWindowedRunner? Find()
    {
        var type = typeof(IWindowedRunner).Assembly.GetTypes()
            .FirstOrDefault(t => typeof(IWindowedRunner).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                && t.GetConstructor(Type.EmptyTypes) is not null);
        return type is null ? null : (IWindowedRunner)Activator.CreateInstance(type)!;
    }
}
