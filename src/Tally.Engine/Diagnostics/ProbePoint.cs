namespace Tally;

/// <summary>
/// The timing points a frame reports to an <see cref="IFrameProbe"/>. The first ones are the parts of
/// <see cref="Engine.Tick"/> in the order a frame runs them, each marked where it ends; the rest are
/// spans begun and ended around one piece of work, which may fall inside any part.
/// </summary>
public enum ProbePoint
{
    Input,
    Queue,
    Starts,

    /// <summary>Marked once per fixed step, so its marks count the steps.</summary>
    FixedUpdate,
    Physics,
    Triggers,
    Update,
    Scheduler,
    Coroutines,
    Tweens,
    LateUpdate,
    Scenes,
    Sweep,
    Render,
    Store,

    /// <summary>A whole <see cref="Engine.Tick"/>: its parts are marked from its beginning on.</summary>
    Tick,

    /// <summary>Tearing the old scene down and waking the new one.</summary>
    SceneSwitch,

    /// <summary>Handing the store's values to its writer.</summary>
    StoreSave,

    // The window's own work.
    FrameBegin,
    CanvasLayout,
    Scene3D,
    Preload,
    CanvasDraw,
    Present,
    AudioUpdate,

    /// <summary>One sound started; its ends count the sounds.</summary>
    SoundStart,

    /// <summary>One mesh onto the GPU; its ends count the uploads.</summary>
    MeshUpload,

    /// <summary>One texture onto the GPU; its ends count the uploads.</summary>
    TextureUpload,

    /// <summary>One font atlas onto the GPU; its ends count the atlases.</summary>
    FontAtlas,
}
