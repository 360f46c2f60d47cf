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
        WriteLabel();
    }

    protected override void Update() => WriteLabel();

    private void WriteLabel()
    {
        if (label is not null)
            label.text = (-text_number).ToString("0", CultureInfo.InvariantCulture);
    }

    public void ResetScale() => transform.localScale = scale;

    public void SetText(int value)
    {
        if (label is not null)
            label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void DestroyObstacle() => node.SetActive(false);
}
