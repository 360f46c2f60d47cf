/*
 * Animates three optional targets from the running time, as sine offsets around the positions that
 * Start records, so nothing drifts. A target must be assigned and placed before Start runs.
 */
using System.Numerics;

namespace Tally.Desktop.Showcase;

/// <summary>Keeps the showcase alive: the number bobs, the speed pad's arrows run, the camera sways.</summary>
public sealed class ShowcaseDirector : Component
{
    public Transform? number;
    public Material? speedPad;
    public Transform? cameraRig;
    public float padSpeed = 1.2f;

    private Vector3 _numberHome;
    private Vector3 _cameraHome;

    protected override void Start()
    {
        _numberHome = number?.localPosition ?? Vector3.Zero;
        _cameraHome = cameraRig?.localPosition ?? Vector3.Zero;
    }

    protected override void Update()
    {
        float t = Time.time;
        if (number is not null)
        {
            number.localPosition = _numberHome + new Vector3(0, 0.18f * MathF.Sin(t * 2.2f), 0);
            number.localEulerAngles = new Vector3(0, 6f * MathF.Sin(t * 0.9f), 0);
        }
        // The remainder keeps the offset between -1 and 0, where the pattern repeats: at t = 2 it
        // is -2.4 % 1 = -0.4.
        if (speedPad is not null)
            speedPad.textureOffset = new Vector2(-t * padSpeed % 1f, 0);
        if (cameraRig is not null)
            cameraRig.localPosition = _cameraHome + new Vector3(0.6f * MathF.Sin(t * 0.35f), 0.15f * MathF.Sin(t * 0.5f), 0);
    }
}
