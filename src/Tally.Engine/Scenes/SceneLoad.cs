namespace Tally;

/// <summary>A scene being built in the background; it activates once allowed and built.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(Scene scene, Task build, bool background)
    {
        this.scene = scene;
        this.build = build;
        this.background = background;
    }

    internal readonly Scene scene;
    internal readonly Task build;

    /// <summary>A load in the background; in a window it also waits for the backend's uploads.</summary>
    internal readonly bool background;

    /// <summary>While false the built scene waits; set it to true to let it replace the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public bool isDone { get; internal set; }

    /// <summary>0 while building, 0.9 once built and held back, 1 once activated.</summary>
    public float progress => isDone ? 1f : build.IsCompleted ? 0.9f : 0f;

    public event Action<SceneLoad>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
