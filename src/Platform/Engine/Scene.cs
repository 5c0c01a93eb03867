/*
 * Keeps one scene's top-level nodes in the order they were added; engine code changes the list,
 * and Roots exposes that same list as read-only, so later changes show through it.
 */
namespace Platform.Engine;

/// <summary>A loaded scene: a named set of top-level nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = [];

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<Node> Roots => _roots;

    internal List<Node> RootList => _roots;

    internal void AddRoot(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public override string ToString() => $"Scene({Name})";
}
