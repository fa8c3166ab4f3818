using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>The result of one run of the executable.</summary>
public sealed record RunResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Error}";
}

/// <summary>
/// Runs the built <c>Ridgeflip</c> executable, which the project reference places next to the tests
/// together with its shipped content.
/// </summary>
internal static class RidgeflipProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public static string Directory => AppContext.BaseDirectory;

    public static string ShippedContent => Path.Combine(Directory, "content");

    private static readonly Lazy<int> s_keptObjects = new(CountKeptObjects);

    /// <summary>
    /// The live objects of a short headless run in an empty scene that is not the first listed: the objects
    /// every run past the first scene holds besides its scene's own (the ad manager and its cards).
    /// </summary>
    public static int KeptObjects => s_keptObjects.Value;

    private static int CountKeptObjects()
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var list = Path.Combine(content, "scenes.json");
        var scenes = JsonNode.Parse(File.ReadAllText(list))!;
        scenes["scenes"]!.AsArray().Add("Empty");
        File.WriteAllText(list, scenes.ToJsonString());
        File.WriteAllText(Path.Combine(content, "scenes", "Empty.scene.json"), """{ "scene": "Empty", "objects": [] }""");
        var run = Run(dir.Path, "--headless", "--content", content, "--scene", "Empty", "--frames", "5", "--data-dir", dir["data"], "--dump-state", "s.json");
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"the empty-scene run failed: {run}");
        }
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        return dump.RootElement.GetProperty("objects").GetInt32();
    }

    public static RunResult Run(string workingDirectory, params string[] args)
    {
        string appHost = Path.Combine(Directory, OperatingSystem.IsWindows() ? "Ridgeflip.exe" : "Ridgeflip");
        var info = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(Directory, "Ridgeflip.dll") } };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.WorkingDirectory = workingDirectory;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start Ridgeflip");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Ridgeflip {string.Join(' ', args)} ran longer than {Timeout}.");
        }
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A scratch folder for one test: data directory, scripts, dumps, content copies.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ridgeflip-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var file = this[name];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>A copy of the shipped content, to break on purpose.</summary>
    public string CopyContent(string name = "content")
    {
        var target = this[name];
        foreach (var file in Directory.GetFiles(RidgeflipProcess.ShippedContent, "*", SearchOption.AllDirectories))
        {
            var to = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(RidgeflipProcess.ShippedContent, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file on some systems; the folder is in the temp area anyway.
        }
    }
}
