namespace Tally.Game.Ui;

/// <summary>
/// Scales a scene's canvas labels to the player's text size. A label grows as far as its own rect
/// allows and never shrinks below its own size, so the layout stays as built and nothing grows into
/// a neighbour. A label whose text changes is fitted again after the frame's updates, or, while the
/// game is paused and nothing updates, at the next frame's input (the pause panel's switches).
/// </summary>
public sealed class TextSizer : Component
{
    public static readonly int[] Percents = [100, 125, 150];

    /// <summary>Room kept at the rect's ends, for the drawn font's rounding.</summary>
    public const float Fill = 0.94f;

    private readonly List<Text> _labels = new();
    private readonly List<float> _sizes = new();
    private readonly List<string?> _fitted = new();
    private float _scale = 1f;

    public int percent { get; private set; } = 100;

    /// <summary>Takes in every label under <paramref name="root"/>, shown or not, at the size it was built with.</summary>
    public void Add(Node root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            _labels.Add(t);
            _sizes.Add(t.fontSize);
            _fitted.Add(null);
        }
    }

    /// <summary>Sets the size, 100, 125 or 150 %; anything else is taken as 100.</summary>
    public void SetPercent(int value)
    {
        percent = Array.IndexOf(Percents, value) >= 0 ? value : 100;
        _scale = percent / 100f;
        for (int i = 0; i < _labels.Count; i++)
            Fit(i);
    }

    /// <summary>The size a label of <paramref name="built"/> size takes at this scale in its rect.</summary>
    public float SizeFor(Text label, float built)
    {
        if (_scale <= 1f)
            return built;
        var room = label.rectTransform.layoutSize * Fill;
        var at1 = TextMeasure.Size(label, 1f);
        float size = built * _scale;
        if (at1.X > 0)
            size = MathF.Min(size, room.X / at1.X);
        if (at1.Y > 0)
            size = MathF.Min(size, room.Y / at1.Y);
        return MathF.Max(built, size);
    }

    protected override void OnEnable() => engine.frameInput += WhilePaused;

    protected override void OnDisable() => engine.frameInput -= WhilePaused;

    private void WhilePaused()
    {
        if (engine.paused)
            Refit();
    }

    protected override void LateUpdate() => Refit();

    private void Refit()
    {
        if (_scale <= 1f)
            return;
        // A reference test a label: only a new text is measured again.
        for (int i = 0; i < _labels.Count; i++)
            if (!ReferenceEquals(_labels[i].text, _fitted[i]))
                Fit(i);
    }

    private void Fit(int i)
    {
        var label = _labels[i];
        if (!label.IsAlive)
            return;
        label.fontSize = SizeFor(label, _sizes[i]);
        _fitted[i] = label.text;
    }
}
