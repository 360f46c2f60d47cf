using System.Globalization;
using Tally.Game.Kits;

namespace Tally.Game.Track;

/// <summary>One numbered block of the finish path; the avatar smashes it when it can afford it.</summary>
public sealed class EndingColliders : Component
{
    public MeshCollider[] obstacle_colliders = [];
    public Rigidbody[] obstacle_rigidbodies = [];
    public TextLabel tmpText = null!;
    public int textValue;
    public int forceToApply = 600;
    public MeshFracture? fracture;

    /// <summary>The path's last block: it stops every number, int.MaxValue included, so no run leaves the path.</summary>
    public bool stopsEveryNumber;

    private readonly List<MeshCollider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    protected override void Awake() => fracture = node.GetComponent<MeshFracture>();

    protected override void OnEnable() => tmpText?.node.SetActive(true);

    public void SetValue() => tmpText.text = textValue.ToString(CultureInfo.InvariantCulture);

    public void DestroyObstacle()
    {
        tmpText.node.SetActive(false);
        fracture?.CauseFracture();
        // Collected into kept lists: a broken block is switched off, so mostly there is nothing to find.
        obstacle_colliders = Found(_colliders);
        obstacle_rigidbodies = Found(_bodies);
        for (int i = 0; i < obstacle_colliders.Length && i < obstacle_rigidbodies.Length; i++)
        {
            var body = obstacle_rigidbodies[i];
            body.isKinematic = false;
            obstacle_colliders[i].isTrigger = false;
            body.AddExplosionForce(forceToApply, body.transform.position, 2f);
        }
    }

    private T[] Found<T>(List<T> into) where T : class
    {
        into.Clear();
        node.CollectInChildren(into, includeInactive: false);
        return into.Count == 0 ? [] : into.ToArray();
    }
}
