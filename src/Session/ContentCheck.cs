using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary><c>--check</c>: reads every scene and template, builds each scene once, checks the required names.</summary>
public static class ContentCheck
{
    public static int Run(RunOptions options, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(options.ContentPath))
        {
            error.WriteLine($"Ridgeflip: --check: the content directory '{options.ContentPath}' does not exist.");
            return 2;
        }
        // No echo: the faults are printed once, below, in a form that names file and field.
        using var session = GameSession.Create(new HostOptions { Seed = options.Seed ?? 0 }, options.ContentPath, null);
        var faults = new List<string>(session.Content.Errors.Select(e => e.ToString()));
        faults.AddRange(session.Content.TryBuildEveryScene(session.Host));
        faults.AddRange(session.Modules.Required.Check(session.Content));

        foreach (var f in faults)
        {
            error.WriteLine(f);
        }
        int scenes = session.Content.SceneNames.Count;
        int templates = session.Content.TemplateNames.Count();
        if (faults.Count > 0)
        {
            error.WriteLine($"Content check of '{session.Content.Directory}': {faults.Count} fault(s).");
            return 1;
        }
        output.WriteLine($"Content check of '{session.Content.Directory}' passed: {scenes} scene(s), {templates} template(s).");
        return 0;
    }
}
