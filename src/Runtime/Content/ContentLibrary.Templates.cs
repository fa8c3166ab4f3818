namespace Ridgeflip.Runtime;

public sealed partial class ContentLibrary
{
    private void LoadTemplates(Host host)
    {
        var parsed = new Dictionary<string, (string Path, ContentJson Json)>(StringComparer.Ordinal);
        string dir = Path.Combine(Directory, "templates");
        if (System.IO.Directory.Exists(dir))
        {
            foreach (var path in System.IO.Directory.GetFiles(dir, "*" + TemplateSuffix).Order(StringComparer.Ordinal))
            {
                var json = ReadFile(path);
                if (json is not null)
                {
                    parsed[Path.GetFileName(path)[..^TemplateSuffix.Length]] = (path, json);
                }
            }
        }
        LoadTemplates(host, parsed, []);
    }

    private void ListTemplates()
    {
        string dir = Path.Combine(Directory, "templates");
        if (System.IO.Directory.Exists(dir))
        {
            foreach (var path in System.IO.Directory.GetFiles(dir, "*" + TemplateSuffix))
            {
                _unreadTemplates[Path.GetFileName(path)[..^TemplateSuffix.Length]] = path;
            }
        }
    }

    // Reads the unread templates among these names and every unread one they name, then settles them as
    // reading all of them would: a broken one is missing, and so is every one that names it.
    private void SettleTemplates(IEnumerable<string> names)
    {
        if (_host is null)
        {
            return;
        }
        var parsed = new Dictionary<string, (string Path, ContentJson Json)>(StringComparer.Ordinal);
        var pending = new Stack<string>(names);
        while (pending.TryPop(out var name))
        {
            if (!_unreadTemplates.Remove(name, out var path))
            {
                continue;
            }
            if (ReadFile(path) is { } json)
            {
                parsed[name] = (path, json);
                foreach (var named in NamedTemplates(json))
                {
                    pending.Push(named);
                }
            }
        }
        if (parsed.Count > 0)
        {
            LoadTemplates(_host, parsed, [.. _templates.Keys]);
        }
        LogLateFaults();
    }

    // Every "template:NAME" text in a file; a text elsewhere that looks like one only reads a template early.
    private static IEnumerable<string> NamedTemplates(ContentJson json)
    {
        var stack = new Stack<ContentJson>();
        stack.Push(json);
        while (stack.TryPop(out var v))
        {
            if (v.IsString && v.Text!.StartsWith(ContentCompiler.TemplatePrefix, StringComparison.Ordinal))
            {
                yield return v.Text[ContentCompiler.TemplatePrefix.Length..];
            }
            else if (v.Kind == JsonKind.Object)
            {
                foreach (var m in v.Members)
                {
                    stack.Push(m.Value);
                }
            }
            else if (v.Kind == JsonKind.Array)
            {
                foreach (var item in v.Items)
                {
                    stack.Push(item);
                }
            }
        }
    }

    // Settles the templates of `parsed` beside the ones in `kept`, which are loaded already and stay.
    private void LoadTemplates(Host host, Dictionary<string, (string Path, ContentJson Json)> parsed, HashSet<string> kept)
    {
        // A template that names a broken template is broken too; settle that before building any.
        var candidates = new HashSet<string>(parsed.Keys, StringComparer.Ordinal);
        Func<string, bool> exists = kept.Count == 0 ? candidates.Contains : n => candidates.Contains(n) || kept.Contains(n);
        var specs = new Dictionary<string, ObjectSpec>(StringComparer.Ordinal);
        bool changed = true;
        while (changed)
        {
            changed = false;
            specs.Clear();
            foreach (var name in candidates.Order(StringComparer.Ordinal).ToArray())
            {
                var compiler = NewCompiler(host, exists);
                var spec = compiler.CompileTemplate(Relative(parsed[name].Path), parsed[name].Json);
                if (spec is null)
                {
                    _errors.AddRange(compiler.Errors);
                    candidates.Remove(name);
                    parsed.Remove(name);
                    changed = true;
                }
                else
                {
                    specs[name] = spec;
                }
            }
        }

        foreach (var name in _templates.Keys.Where(n => !kept.Contains(n)).ToArray())
        {
            host.DestroyImmediate(_templates[name]);
            _templates.Remove(name);
            _templateSpecs.Remove(name);
        }

        // Each template gets its settings in a context of its own, so one that its components refuse is
        // dropped alone; the templates that name it are settled again without it.
        var contexts = new Dictionary<string, BuildContext>(StringComparer.Ordinal);
        foreach (var (name, spec) in specs)
        {
            var context = new BuildContext(host, this);
            contexts[name] = context;
            _templateSpecs[name] = spec;
            _templates[name] = ContentBuilder.BuildObjects(context, spec, null, asTemplate: true);
        }
        var refused = new List<string>();
        foreach (var (name, context) in contexts)
        {
            try
            {
                ContentBuilder.ApplySettings(context);
            }
            catch (ContentException ex)
            {
                _errors.Add(ex.Error);
                refused.Add(name);
            }
        }
        if (refused.Count > 0)
        {
            foreach (var name in refused)
            {
                parsed.Remove(name);
            }
            LoadTemplates(host, parsed, kept);
        }
    }
}
