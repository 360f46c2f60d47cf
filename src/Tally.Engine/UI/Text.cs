namespace Tally;

/// <summary>
/// A label in the bundled font. <see cref="fontSize"/> is in canvas units; the text is placed in the
/// rect by the two alignments. Rich-text tags are read unless <see cref="richText"/> is off (see
/// <see cref="RichText"/>). Labels do not catch the pointer unless <see cref="Graphic.raycastTarget"/>
/// is switched on, so a caption never blocks the button or pad beneath it.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private bool _richText = true;
    private float _fontSize = 48f;
    private float _lineSpacing = 1f;
    private readonly List<TextRun> _runs = new();
    private bool _dirty = true;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text)
                return;
            _text = value;
            _dirty = true;
        }
    }

    public bool richText
    {
        get => _richText;
        set
        {
            if (value == _richText)
                return;
            _richText = value;
            _dirty = true;
        }
    }

    public float fontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0 ? value : _fontSize;
    }

    /// <summary>Line height as a multiple of the line's largest size.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = float.IsFinite(value) && value > 0 ? value : _lineSpacing;
    }

    /// <summary>A drop shadow behind the text, for labels over a busy picture; clear (none) by default.</summary>
    public Color shadowColor { get; set; } = Color.clear;

    /// <summary>The shadow's offset in canvas units (y down).</summary>
    public System.Numerics.Vector2 shadowOffset { get; set; } = new(0f, 4f);

    /// <summary>A rim round every glyph, so a colour that sinks into its background still reads; clear (none) by default.</summary>
    public Color outlineColor { get; set; } = Color.clear;

    /// <summary>The rim's width in canvas units.</summary>
    public float outlineWidth { get; set; } = 3f;

    public HorizontalAlignment alignment { get; set; } = HorizontalAlignment.Center;
    public VerticalAlignment verticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>The parsed runs, re-read only when the text changes.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            if (_dirty)
            {
                RichText.Parse(_text, _richText, _runs);
                _dirty = false;
            }
            return _runs;
        }
    }

    /// <summary>Number of lines the runs span.</summary>
    public int lineCount
    {
        get
        {
            var r = runs;
            return r.Count == 0 ? 0 : r[^1].line + 1;
        }
    }
}
