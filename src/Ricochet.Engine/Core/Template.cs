namespace Ricochet.Engine.Core;

/// <summary>A named builder that fills a fresh object tree; <c>EngineContext.Instantiate</c> runs it.</summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;
    internal Action<SceneObject> Build { get; } = build;
    public override string ToString() => Name;
}
