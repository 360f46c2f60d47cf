using System.Numerics;

namespace Tally.Game.Track;

/// <summary>A speed pad: its arrows scroll along u at textureSpeed widths a second since the game started.</summary>
public sealed class SpeedBoost : Component
{
    public MeshRenderer? speedMaterial;
    public float textureSpeed = 1f;

    protected override void Awake() => speedMaterial = node.GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (speedMaterial is not null)
            speedMaterial.material.mainTextureOffset = new Vector2(Time.time * textureSpeed, 0);
    }
}
