namespace Tally.Game.Ui;

/// <summary>Gives a scene its sky and fog when it wakes (render settings belong to the main thread).</summary>
public sealed class SkyLook : Component
{
    public Material? sky;
    public Color fog = Color.white;

    protected override void Awake()
    {
        if (sky is not null)
            engine.render.skybox = sky;
        engine.render.fogColor = new System.Numerics.Vector4(fog.r, fog.g, fog.b, fog.a);
    }
}
