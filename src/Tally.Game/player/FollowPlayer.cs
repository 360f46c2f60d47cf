using System.Numerics;

namespace Tally.Game.Player;

/// <summary>The main camera's follow: a fixed offset that widens with the digit count, shakes and zooms.</summary>
public sealed class FollowPlayer : Component
{
    public Transform playerTransform = null!;
    public Vector3 offset;
    public Vector3 offset_zoom;
    public bool cameraShake;
    public float cameraShakeTime = 0.5f;
    public float cameraShake_currentTime;
    public PlayerController? playerController;
    public GroundedCheck? groundedCheck;
    public float offset_1digit, offset_2digit, offset_3digit, offset_4digit;

    /// <summary>
    /// How far back the close-up stands, as a factor on <see cref="offset_zoom"/>'s height and distance, by
    /// the number's length from one character on (the last entry for anything longer): a sideways shift
    /// alone leaves the picture too narrow for a long number.
    /// </summary>
    public float[] zoomPullBack = [1f];

    /// <summary>
    /// The close-up's sideways offset for five characters or more, which <see cref="UpdateOffset"/> leaves
    /// wherever the last shorter number put it; unset, the close-up keeps that.
    /// </summary>
    public float? zoomOffset_5digit;

    protected override void Start()
    {
        playerController = playerTransform.node.GetComponent<PlayerController>();
        groundedCheck = playerTransform.node.GetComponent<GroundedCheck>();
        // The count-down zooms every 0.15 s for 0.85 s, six deep, beside the avatar's pops and flips.
        engine.tweens.Reserve(10);
    }

    protected override void LateUpdate()
    {
        var p = playerTransform.position;
        UpdateOffset();
        if (GameManager.Instance is { gameStopped: false })
            transform.position = p + offset;
        if (cameraShake)
        {
            if (cameraShake_currentTime > cameraShakeTime)
            {
                cameraShake_currentTime = 0;
                cameraShake = false;
            }
            else
            {
                cameraShake_currentTime += Time.deltaTime;
                // Drawn even when still, so the debris that follows scatters the same either way.
                var shake = new Vector3(engine.random.Range(0f, 1.2f), engine.random.Range(0f, 1.2f), 0);
                transform.position = p + offset + (Comfort.ReducedMotion(engine.store) ? Vector3.Zero : shake);
            }
        }
    }

    public void UpdateOffset()
    {
        if (playerController is null)
            return;
        float d = playerController.currentDigits switch
        {
            0 => offset_1digit,
            1 => offset_2digit,
            2 => offset_3digit,
            3 => offset_4digit,
            _ => float.NaN,
        };
        float g = AirCheckOffset(playerController.currentDigits);
        if (float.IsNaN(d))
            return;
        offset.X += (d - offset.X) * Math.Clamp(Time.deltaTime * 1.2f, 0f, 1f);
        offset_zoom.X += (d - offset_zoom.X) * Math.Clamp(Time.deltaTime * 1.2f, 0f, 1f);
        if (groundedCheck is not null)
            groundedCheck.offset = new Vector3(g, 0, 0);
    }

    /// <summary>How far right of the avatar the air-time ray starts, by digit count less one (NaN: left as it was).</summary>
    public static float AirCheckOffset(int currentDigits) => currentDigits switch
    {
        0 => 0f,
        1 => 1f,
        2 => 2.5f,
        3 => 4.5f,
        _ => float.NaN,
    };

    public void ZoomToPlayer(float duration) => transform.TweenMove(playerTransform.position + zoomOffset, duration).SetRecycle();

    /// <summary>Where the close-up stands from the avatar for the number it shows now.</summary>
    public Vector3 zoomOffset
    {
        get
        {
            int length = (playerController?.currentDigits ?? 0) + 1;
            float k = zoomPullBack.Length == 0 ? 1f : zoomPullBack[Math.Clamp(length, 1, zoomPullBack.Length) - 1];
            float x = length >= 5 && zoomOffset_5digit is { } wide ? wide : offset_zoom.X;
            return new Vector3(x, offset_zoom.Y * k, offset_zoom.Z * k);
        }
    }

    public void CameraShake() => cameraShake = true;

    /// <summary>Moves the zoomed view to frame the avatar where it is about to come to rest, dropping any zoom under way.</summary>
    public void ZoomToRestingPlayer(Vector3 restingPosition, float duration)
    {
        engine.tweens.KillAll(node);
        transform.TweenMove(restingPosition + zoomOffset, duration).SetRecycle();
    }
}
