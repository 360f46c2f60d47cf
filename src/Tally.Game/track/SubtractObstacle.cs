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

    protected override void Awake()
    {
        scale = transform.localScale;
        _position = transform.localPosition;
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

    // Looked at every frame, formatted only when the depth moved, and a new string made only when
    // the shown number changes: the depth moves every step while the avatar is inside.
    private void WriteLabel()
    {
        if (label is null || text_number.Equals(_shown))
            return;
        _shown = text_number;
        Span<char> digits = stackalloc char[32];
        if ((-text_number).TryFormat(digits, out int length, "0", CultureInfo.CurrentCulture)
            && digits[..length].SequenceEqual(label.text))
            return;
        label.text = (-text_number).ToString("0", CultureInfo.CurrentCulture);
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
