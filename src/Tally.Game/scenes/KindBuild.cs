using Tally.Game.Ui;

namespace Tally.Game.Scenes;

/// <summary>
/// What the builders of track kinds share while one level's objects are built: where the objects
/// go, the scene's materials, the lists the level record keeps, and links made once all stand.
/// </summary>
public sealed class KindBuild(Engine engine, Node parent, Looks look)
{
    public readonly Engine engine = engine;
    public readonly Node parent = parent;
    public readonly Looks look = look;

    /// <summary>The add gates, recoloured against the number.</summary>
    public readonly List<Node> obstacles = [];

    /// <summary>The subtract blocks, restored at every set-up.</summary>
    public readonly List<Node> subtracts = [];

    /// <summary>The objects a button can open, by id.</summary>
    public readonly Dictionary<string, Node> gates = new(StringComparer.Ordinal);

    private readonly List<Action> _links = [];

    /// <summary>Runs <paramref name="link"/> once every object of the level is built, in the order asked.</summary>
    public void OnceBuilt(Action link) => _links.Add(link);

    internal void Link()
    {
        foreach (var link in _links)
            link();
    }
}
