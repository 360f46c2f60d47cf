using System.Numerics;

namespace Tally.Desktop.Showcase;

/// <summary>
/// A crate of box fragments under the physics that blows apart, rains down on the track, and comes
/// back together to go again, with a puff of dust at each blast.
/// </summary>
public sealed class ShowcaseDebris : Component
{
    public readonly List<Rigidbody> fragments = new();
    public ParticleSystem? dust;
    public float period = 3.2f;
    public float blastAt = 0.6f;
    public float force = 2f;
    public float radius = 3f;
    public float upwards = 0.8f;

    private readonly List<(Vector3 position, Quaternion rotation)> _home = new();
    private float _clock;
    private bool _blown;

    protected override void Start()
    {
        foreach (var f in fragments)
            _home.Add((f.transform.position, f.transform.rotation));
    }

    protected override void Update()
    {
        _clock += Time.deltaTime;
        if (!_blown && _clock >= blastAt)
            Blast();
        if (_clock >= period)
            Reassemble();
    }

    private void Blast()
    {
        _blown = true;
        // Just below the crate's middle, so the pieces go up and out.
        var centre = transform.position + new Vector3(0.2f, 0.3f, -0.1f);
        foreach (var f in fragments)
            f.AddExplosionForce(force, centre, radius, upwards, ForceMode.Impulse);
        dust?.Play();
    }

    private void Reassemble()
    {
        _clock = 0;
        _blown = false;
        for (int i = 0; i < fragments.Count && i < _home.Count; i++)
        {
            var f = fragments[i];
            f.position = _home[i].position;
            f.rotation = _home[i].rotation;
            f.velocity = Vector3.Zero;
            f.angularVelocity = Vector3.Zero;
        }
    }
}
