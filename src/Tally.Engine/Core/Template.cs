namespace Tally;

/// <summary>A prefab: a named builder that fills a fresh node each time it is instantiated.</summary>
public sealed class Template(string name, Action<Node> build)
{
    public string name { get; } = name;

    /// <summary>Builds a detached copy; it wakes when attached.</summary>
    public Node Build(Engine engine)
    {
        var n = new Node(engine, name);
        build(n);
        return n;
    }
}
