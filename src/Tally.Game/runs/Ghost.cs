using System.Globalization;
using System.Numerics;
using Tally.Game.Kits;

namespace Tally.Game.Runs;

/// <summary>
/// The best pass of the level, run again beside the avatar: a see-through copy of its number that
/// follows the recorded path from the play press on. It is only drawn: no body, no collider, no
/// part in the run. The "Ghosts" setting hides it.
/// </summary>
public sealed class Ghost : Component
{
    public const float Alpha = 0.4f;

    /// <summary>The best pass per level index, or null where there is none.</summary>
    public RunRecording?[] bestRuns = [];

    /// <summary>The drawn part, switched off while there is nothing to show.</summary>
    public Node body = null!;
    public TextMesh3D text = null!;
    public Material material = null!;

    private RunRecording? _run;
    private float _startTime = -1;
    private int _cursor;
    private int? _shown;

    public bool visible => body.activeSelf;

    public static bool Enabled(KeyValueStore store) => store.GetInt(StoredKeys.Ghosts, 1) == 1;

    protected override void Awake() => body.SetActive(false);

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            Hide();
            return;
        }
        if (_startTime < 0)
        {
            if (!gm.gameStarted)
                return;
            _startTime = Time.time;
            _run = gm.Lvl >= 0 && gm.Lvl < bestRuns.Length ? bestRuns[gm.Lvl] : null;
            if (gm.playerMaterial is { } avatar)
                material.color = avatar.color.WithAlpha(Alpha);
        }
        if (_run is not { path.Count: > 0 } run || !Enabled(engine.store))
        {
            Hide();
            return;
        }
        var path = run.path;
        float step = (Time.time - _startTime) / Time.fixedDeltaTime;
        if (step > path[^1].step)
        {
            // The best run is over; the ghost has done its part.
            Hide();
            return;
        }
        while (_cursor + 1 < path.Count && path[_cursor + 1].step <= step)
            _cursor++;
        var a = path[_cursor];
        var b = _cursor + 1 < path.Count ? path[_cursor + 1] : a;
        if (b.step - a.step > 2 * RunRecording.PathEvery)
        {
            // The best run lay broken here until its revive: the ghost is away until it runs again.
            Hide();
            return;
        }
        float f = b.step > a.step ? Math.Clamp((step - a.step) / (b.step - a.step), 0f, 1f) : 0f;
        transform.position = Vector3.Lerp(a.position, b.position, f);
        if (_shown != a.number)
        {
            _shown = a.number;
            text.text = a.number.ToString(CultureInfo.InvariantCulture);
            text.Rebuild();
        }
        body.SetActive(true);
    }

    private void Hide()
    {
        if (body.activeSelf)
            body.SetActive(false);
    }
}
