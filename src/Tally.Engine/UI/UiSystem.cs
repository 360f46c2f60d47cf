namespace Tally;

/// <summary>The canvas widgets of the live scenes, hit-testing and pointer routing.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;

    internal UiSystem(Engine engine) => _engine = engine;

    public Engine engine => _engine;
}
