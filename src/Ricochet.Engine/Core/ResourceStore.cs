using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Core;

/// <summary>
/// Resources by name: code templates registered at start-up, and data files under the content directory
/// ("Stage/Stage3" finds "Stage/Stage3.json"). Names never leave the content directory.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly List<Func<string, Template?>> _templateResolvers = new();
    private readonly ILog _log;

    internal ResourceStore(ILog log) => _log = log;

    /// <summary>Directory of shipped data files; null means files are not available.</summary>
    public string? ContentDirectory { get; set; }

    public void RegisterTemplate(Template template) => _templates[template.Name] = template;

    public Template RegisterTemplate(string name, Action<SceneObject> build)
    {
        var t = new Template(name, build);
        _templates[name] = t;
        return t;
    }

    /// <summary>
    /// Looks a template up by name: registered templates first, then the resolvers in order (a resolver builds
    /// templates from data files, for instance); a resolved template is kept for later look-ups.
    /// </summary>
    public Template? LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        foreach (var resolve in _templateResolvers)
        {
            var made = resolve(name);
            if (made == null) continue;
            _templates[name] = made;
            return made;
        }
        return null;
    }

    /// <summary>Adds a source of templates for names that are not registered.</summary>
    public void AddTemplateResolver(Func<string, Template?> resolver) => _templateResolvers.Add(resolver);

    /// <summary>Forgets resolved and registered templates of that name (a changed data file is read again).</summary>
    public void ForgetTemplate(string name) => _templates.Remove(name);

    public IEnumerable<string> TemplateNames => _templates.Keys;

    /// <summary>Overrides (or supplies) the text of a named resource, for tests and generated content.</summary>
    public void SetText(string name, string text) => _texts[name] = text;

    /// <summary>
    /// The text of a named data file, or null when there is none or it cannot be used: a file that is unreadable,
    /// not UTF-8, not a regular file or over <paramref name="maxBytes"/> is logged as an error with its path and
    /// the reason (shipped files are never moved). A leading byte-order mark is dropped.
    /// </summary>
    public string? LoadText(string name, long maxBytes = DataFile.DefaultMaxBytes)
    {
        if (_texts.TryGetValue(name, out var t)) return t;
        var path = ResolvePath(name);
        if (path == null) return null;
        return DataFile.TryLoad(path, DataFileOwner.Shipped, _log, "[Resources] ", $"resource '{name}' is not available", AnyText, out string text, maxBytes) ? text : null;
    }

    /// <summary>
    /// The text of a named data file without logging: false with the reason ("no such file", a read or decoding
    /// failure, the size limit) when there is none or it cannot be used.
    /// </summary>
    public bool TryLoadText(string name, long maxBytes, out string text, out string reason)
    {
        reason = "";
        if (_texts.TryGetValue(name, out var set))
        {
            text = set;
            return true;
        }
        var path = ResolvePath(name);
        if (path == null)
        {
            text = "";
            reason = "no such file";
            return false;
        }
        return DataFile.ReadText(path, maxBytes, out text, out reason) == DataFileStatus.Read;
    }

    private static bool AnyText(string text, out string value, out string error)
    {
        value = text;
        error = "";
        return true;
    }

    /// <summary>Whether a resource of that name exists: a registered template, a text set in memory or a data file.</summary>
    public bool Exists(string name) => _templates.ContainsKey(name) || _texts.ContainsKey(name) || ResolvePath(name) != null;

    /// <summary>The full path of a named data file, or null when it is missing or the name is not a plain relative name.</summary>
    public string? ResolvePath(string name)
    {
        if (ContentDirectory == null || string.IsNullOrWhiteSpace(name)) return null;
        if (Path.IsPathRooted(name) || name.Split('/', '\\').Any(p => p is ".." or "." or "")) return null;
        var root = Path.GetFullPath(ContentDirectory);
        foreach (var candidate in new[] { name, name + ".json", name + ".txt" })
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
