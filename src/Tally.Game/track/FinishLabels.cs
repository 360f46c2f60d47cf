using System.Numerics;

namespace Tally.Game.Track;

/// <summary>
/// Keeps the numbers of one finish path fitted to the camera (see <see cref="FinishLabelFit"/>) with one
/// look a frame for the whole path: its blocks are looked at only once the eye has moved as far as the
/// nearest of them allows, a block has come or gone, or the path has moved. Every live level and every
/// path far down the track then costs a single comparison a frame, however many blocks it has.
/// </summary>
public sealed class FinishLabels : Component
{
    /// <summary>The path's blocks, nearest first.</summary>
    public FinishLabelFit[] fits = [];

    private Vector3 _eye = new(float.NaN);
    private float _slack;
    private int _pathVersion = -1;
    private bool _changed = true;

    /// <summary>How much of a number shows while the victory screen lies over the path.</summary>
    public const float DimmedAlpha = 0.15f;

    private (Color face, Color? shadow, Color? rim)[]? _lit;

    /// <summary>Fades the numbers behind the victory screen, so they do not show through its meter; and back.</summary>
    public void Dim(bool dim)
    {
        if (dim == (_lit is not null))
            return;
        if (dim)
        {
            _lit = new (Color, Color?, Color?)[fits.Length];
            for (int i = 0; i < fits.Length; i++)
            {
                var label = fits[i].label;
                _lit[i] = (label.color, label.shadowColor, label.outlineColor);
                label.color = Faded(label.color);
                label.shadowColor = label.shadowColor is { } shadow ? Faded(shadow) : null;
                label.outlineColor = label.outlineColor is { } rim ? Faded(rim) : null;
            }
            return;
        }
        for (int i = 0; i < fits.Length; i++)
            (fits[i].label.color, fits[i].label.shadowColor, fits[i].label.outlineColor) = _lit![i];
        _lit = null;
    }

    private static Color Faded(Color c) => c.WithAlpha(c.a * DimmedAlpha);

    /// <summary>Asks for a look at every block at the next frame.</summary>
    internal void Changed() => _changed = true;

    protected override void Awake()
    {
        foreach (var fit in fits)
            fit.labels = this;
    }

    protected override void OnEnable() => _changed = true;

    protected override void LateUpdate()
    {
        if (engine.render.mainCamera is not { } camera)
            return;
        var eye = camera.transform.position;
        // The blocks stand still on their path, so the path's own version tells when they move.
        int version = transform.version;
        if (!_changed && version == _pathVersion && Vector3.DistanceSquared(eye, _eye) <= _slack * _slack)
            return;
        _changed = false;
        _pathVersion = version;
        _eye = eye;
        float slack = float.PositiveInfinity;
        foreach (var fit in fits)
            if (fit.isActiveAndEnabled)
                slack = Math.Min(slack, fit.Follow(eye));
        _slack = slack;
    }
}
