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

    protected override void Awake() => fracture = node.GetComponent<MeshFracture>();

    protected override void OnEnable() => tmpText?.node.SetActive(true);

    public void SetValue() => tmpText.text = textValue.ToString(CultureInfo.InvariantCulture);

    public void DestroyObstacle()
    {
        tmpText.node.SetActive(false);
        fracture?.CauseFracture();
        obstacle_colliders = node.GetComponentsInChildren<MeshCollider>().ToArray();
        obstacle_rigidbodies = node.GetComponentsInChildren<Rigidbody>().ToArray();
        for (int i = 0; i < obstacle_colliders.Length && i < obstacle_rigidbodies.Length; i++)
        {
            var body = obstacle_rigidbodies[i];
            body.isKinematic = false;
            obstacle_colliders[i].isTrigger = false;
            body.AddExplosionForce(forceToApply, body.transform.position, 2f);
        }
    }
}
