namespace Tally;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text floating in the world at its node, turned to face the camera. The line is
/// <see cref="fontSize"/> world units tall; the alignment says which part of the line sits on the node.
/// </summary>
public sealed class TextLabel : Component
{
    public string text { get; set; } = "";

    /// <summary>Height of a line in world units.</summary>
    public float fontSize { get; set; } = 1f;

    public Color color { get; set; } = Color.white;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>Turned towards the camera (the default) or flat in the node's xy plane, facing -z.</summary>
    public bool faceCamera { get; set; } = true;

    /// <summary>A darker copy drawn slightly behind, for legibility over busy backgrounds.</summary>
    public Color? shadowColor { get; set; } = new Color(0, 0, 0, 0.45f);

    /// <summary>A rim drawn round every glyph, so the label reads on a background of its own colour.</summary>
    public Color? outlineColor { get; set; }

    /// <summary>The rim's width as a share of <see cref="fontSize"/>.</summary>
    public float outlineWidth { get; set; } = 0.05f;

    protected internal override void OnEnable() => engine.render.labels.Add(this);

    protected internal override void OnDisable() => engine.render.labels.Remove(this);
}
