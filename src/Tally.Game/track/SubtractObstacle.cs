using System.Globalization;
using System.Numerics;

namespace Tally.Game.Track;

/// <summary>A block that eats the avatar's number while it stays inside: number = 100 × depth.</summary>
public sealed class SubtractObstacle : Component
{
    public float text_number_start;
    public float text_number;
    public TextLabel? label;
    public Vector3 scale;
    private Vector3 _position;

    private DepthTexts _texts = null!;

    protected override void Awake()
    {
        scale = transform.localScale;
        _position = transform.localPosition;
        _texts = DepthTexts.Of(engine);
        // Every number the block can show, made with the scene rather than as it is eaten.
        for (int n = 0; n <= scale.Z * 100f && n < 10_000; n++)
            Format(n);
        Format(0.25f);
    }

    protected override void OnEnable()
    {
        float number = scale.Z * 100f;
        text_number_start = number;
        text_number = number;
        _shown = float.NaN;
        WriteLabel();
    }

    protected override void Update() => WriteLabel();

    private float _shown = float.NaN;

    // Looked at every frame and formatted only when the depth moved, which it does every step
    // while the avatar is inside; the string itself is a kept one.
    private void WriteLabel()
    {
        if (label is null || text_number.Equals(_shown))
            return;
        _shown = text_number;
        label.text = Format(text_number);
    }

    /// <summary>The label's text for a depth of <paramref name="number"/>: minus that, rounded (so "-0" just under 0.5).</summary>
    private string Format(float number)
    {
        Span<char> digits = stackalloc char[32];
        return (-number).TryFormat(digits, out int length, "0", CultureInfo.CurrentCulture)
            ? _texts.Get(digits[..length])
            : (-number).ToString("0", CultureInfo.CurrentCulture);
    }

    public void ResetScale()
    {
        transform.localScale = scale;
        transform.localPosition = _position;
    }

    /// <summary>
    /// Loses depth at the far face and keeps the near one, against which the avatar crawls at almost
    /// no speed: a face that moved away (shrinking about the centre, or from the near side) would
    /// leave the avatar behind and lose contact for a step or two now and then.
    /// </summary>
    public void ShrinkDepth(float by)
    {
        var s = transform.localScale;
        transform.localScale = s with { Z = s.Z - by };
        transform.localPosition -= Vector3.Transform(new Vector3(0, 0, by / 2), transform.localRotation);
    }

    public void SetText(int value)
    {
        if (label is not null)
            label.text = value.ToString(CultureInfo.InvariantCulture);
        _shown = float.NaN; // the next frame writes the number again
    }

    public void DestroyObstacle() => node.SetActive(false);
}
