using System.Globalization;

namespace Tally.Desktop.Showcase;

/// <summary>Keeps the showcase's labels on the live values: the slider's fill and the steering axis.</summary>
public sealed class ShowcaseReadout : Component
{
    private float _shownAxis = float.NaN;
    private int _shownPercent = -1;

    public Slider? slider { get; set; }
    public Text? percent { get; set; }
    public Text? axis { get; set; }

    protected override void Start()
    {
        // Fill over four seconds, then empty again, for as long as the showcase runs.
        slider?.TweenValue(1f, 4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update()
    {
        if (slider is not null && percent is not null)
        {
            int p = (int)MathF.Round(slider.normalizedValue * 100f);
            if (p != _shownPercent)
            {
                _shownPercent = p;
                percent.text = p.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
        if (axis is not null)
        {
            float a = MathF.Round(engine.input.GetAxis(InputState.Horizontal), 2);
            if (a != _shownAxis)
            {
                _shownAxis = a;
                axis.text = "Horizontal " + a.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture);
            }
        }
    }
}
