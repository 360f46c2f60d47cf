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

    protected override void Awake() => scale = transform.localScale;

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

    // Rewritten every frame, but formatted only when the number moved, to spare a string a frame.
    private void WriteLabel()
    {
        if (label is null || text_number.Equals(_shown))
            return;
        _shown = text_number;
        label.text = (-text_number).ToString("0", CultureInfo.CurrentCulture);
    }

    public void ResetScale() => transform.localScale = scale;

    public void SetText(int value)
    {
        if (label is not null)
            label.text = value.ToString(CultureInfo.InvariantCulture);
        _shown = float.NaN; // the next frame writes the number again
    }

    public void DestroyObstacle() => node.SetActive(false);
}
