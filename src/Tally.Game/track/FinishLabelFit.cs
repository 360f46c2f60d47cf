using System.Numerics;
using Tally.Game.Ui;

namespace Tally.Game.Track;

/// <summary>
/// Keeps a finish block's number on the part of the block's front face that the camera sees. The
/// blocks stand in a row of one height, so from the camera above them the nearer block hides the
/// lower part of the next one's face: the number is fitted, whenever the camera has moved enough,
/// into the strip above that hidden part, and so never covers or is covered by another. The path's
/// <see cref="FinishLabels"/> decides when to look.
/// </summary>
public sealed class FinishLabelFit : Component
{
    /// <summary>The number, flat on the face.</summary>
    public TextLabel label = null!;

    /// <summary>The block before this one on the path, which hides the foot of this one's face while it stands.</summary>
    public FinishLabelFit? nearer;

    /// <summary>The block's full size; the block is centred on its node and not turned.</summary>
    public Vector3 size;

    /// <summary>The number's font size when the face has room for it.</summary>
    public float maxSize = 1.9f;

    /// <summary>How far in front of the face the number lies, so the face never shows through it.</summary>
    public const float Lift = 0.06f;

    /// <summary>A character's width as a share of the font size, generous for the widest capitals.</summary>
    private const float CharacterWidth = 0.8f;

    /// <summary>Within this distance the eye may move a hundredth of the way before a refit; beyond, a growing share.</summary>
    private const float NearDistance = 10f;

    /// <summary>The share of the face's width the number may take.</summary>
    private const float WidthShare = 0.85f;

    /// <summary>The path's fitter, which looks at this block only while the eye or the path has moved enough.</summary>
    internal FinishLabels? labels;

    private Vector3 _fittedEye = new(float.NaN);
    private Vector3 _fittedCentre, _fittedNearer;
    private bool _fittedNearerShown;

    // A block that comes or goes changes what the one behind it may show.
    protected override void OnEnable() => labels?.Changed();

    protected override void OnDisable() => labels?.Changed();

    /// <summary>
    /// Refits the number if the eye or the blocks moved enough since its last fit, and returns how far
    /// the eye may move from <paramref name="eye"/> before this block needs another look.
    /// </summary>
    internal float Follow(Vector3 eye)
    {
        var centre = transform.position;
        bool nearerShown = nearer is not null && nearer.node.activeInHierarchy;
        var nearerCentre = nearerShown ? nearer!.transform.position : default;
        // The fit reads the eye's height and distance only. Where the nearer block's edge cuts this
        // face moves with the eye's rise over the distance and with its approach over the distance
        // squared, so the number is refitted once the eye has risen or fallen a hundredth of the way,
        // or come nearer by a hundredth of the way within ten metres and by a hundredth times the
        // distance over ten beyond: it never strays further from its fit than it may at ten metres,
        // and a path far down the track costs next to nothing.
        float distance = Math.Abs(centre.Z - eye.Z);
        float rise = 0.01f * distance;
        float share = 0.01f * Math.Max(1f, distance / NearDistance);
        float approach = share * distance;
        float dy = Math.Abs(eye.Y - _fittedEye.Y), dz = Math.Abs(eye.Z - _fittedEye.Z);
        if (!(nearerShown == _fittedNearerShown && centre == _fittedCentre && nearerCentre == _fittedNearer && dy <= rise && dz <= approach))
        {
            _fittedEye = eye;
            _fittedCentre = centre;
            _fittedNearer = nearerCentre;
            _fittedNearerShown = nearerShown;
            Fit(eye);
            dy = dz = 0;
        }
        // Both allowances shrink as the eye moves on towards the block: the rise by a hundredth of
        // the step, the approach by at most twice its share.
        return Math.Min((rise - dy) / 1.01f, (approach - dz) / (1f + 2f * share));
    }

    /// <summary>Sizes and places the number for an eye at <paramref name="eye"/>.</summary>
    public void Fit(Vector3 eye)
    {
        var centre = transform.position;
        float plane = centre.Z - size.Z * 0.5f - Lift;
        if (eye.Z >= plane)
            return;
        float top = centre.Y + size.Y * 0.5f;
        float low = Math.Max(centre.Y - size.Y * 0.5f, HiddenUpTo(eye, plane));
        float band = top - low;
        var (below, above) = DigitFont.labelNumerals;
        float margin = Math.Min(0.3f, band * 0.1f);
        float fit = (band - 2f * margin) / (below + above);
        int characters = Math.Max(1, label.text.Length);
        float widthFit = size.X * WidthShare / (characters * CharacterWidth);
        float fontSize = Math.Min(maxSize, Math.Min(fit, widthFit));
        if (!(fontSize > 0.02f))
        {
            // Nothing of the face shows.
            label.fontSize = 0;
            return;
        }
        label.fontSize = fontSize;
        label.transform.position = new Vector3(centre.X, top - margin - above * fontSize, plane);
    }

    /// <summary>The height on this face's plane up to which the nearer block hides it, or -∞ when nothing does.</summary>
    private float HiddenUpTo(Vector3 eye, float plane)
    {
        if (nearer is null || !nearer.node.activeInHierarchy)
            return float.NegativeInfinity;
        var c = nearer.transform.position;
        var s = nearer.size;
        float nearerTop = c.Y + s.Y * 0.5f;
        // Seen from above, the nearer block's outline is its top's far edge; from below, its near one.
        float edge = eye.Y > nearerTop ? c.Z + s.Z * 0.5f : c.Z - s.Z * 0.5f;
        if (edge <= eye.Z)
            return float.NegativeInfinity;
        float t = (plane - eye.Z) / (edge - eye.Z);
        return eye.Y + (nearerTop - eye.Y) * t;
    }
}
