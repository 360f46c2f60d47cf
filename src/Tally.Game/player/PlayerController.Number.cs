using System.Globalization;
using System.Numerics;
using Tally.Game.Cosmetics;

namespace Tally.Game.Player;

// The avatar's number: store it, show it, size the collider and play the change's feedback.
public sealed partial class PlayerController
{
    public const float RestingScale = 0.3f;
    public const float PopScale = 0.32f;

    /// <summary>The collider for each digit count: centre, radius, height, axis (0 = x, 1 = y).</summary>
    private static readonly (Vector3 center, float radius, float height, int axis)[] ColliderTable =
    [
        (new Vector3(-1.246157f, 0.89999f, 0f), 3.594672f, 12.78f, 1),
        (new Vector3(2.917446f, 0.1592314f, -1.96f), 5.4f, 16.3f, 0),
        (new Vector3(6.80304f, 0.1592314f, -1.96f), 5.4f, 24.07119f, 0),
        (new Vector3(11.01466f, 0.1592314f, -1.96f), 5.4f, 32.4944f, 0),
        (new Vector3(14.99382f, 0.1592314f, -1.96f), 5.4f, 40.45274f, 0),
    ];

    /// <summary>
    /// Where the avatar's collider reaches at rest for a number of that many characters, relative to
    /// its position: sideways (left, right) and along the track (back, front). Six or more keep the five's.
    /// </summary>
    public static (float left, float right, float back, float front) Footprint(int characters)
    {
        var row = ColliderTable[Math.Clamp(characters - 1, 0, ColliderTable.Length - 1)];
        float along = row.axis == 0 ? row.height * 0.5f : row.radius;
        return ((row.center.X - along) * RestingScale, (row.center.X + along) * RestingScale,
            (row.center.Z - row.radius) * RestingScale, (row.center.Z + row.radius) * RestingScale);
    }

    public void ChangNubmer(int changeTo, bool withEffect)
    {
        if (engine.store.GetInt(StoredKeys.Vibration, 1) == 1)
            m_aVibrator?.VibrateForGivenDuration(15);
        string text = NumberText(changeTo);
        _textMesh.text = text;
        currentDigits = text.Length - 1;
        if (withEffect)
            effectObj?.SetActive(false);
        else
            SetColliderSize(currentDigits);
        currentNumber = changeTo;
        GameManager.Instance?.UpdateObsMaterials();

        if (withEffect)
        {
            SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.numberAddSound);
            transform.TweenScale(PopScale, 0.15f)
                .SetRecycle()
                .SetEase(Ease.OutQuad)
                .OnStart(_popStart ??= PopStart)
                .OnComplete(_popEnd ??= PopEnd);
        }
        else
        {
            ChangeEffectScale(currentDigits);
            _textMesh.Rebuild();
        }
    }

    // The pop's steps, made once: the subtract rules change the number every physics step.
    private Action? _popStart, _popEnd, _popSettle;

    private void PopStart()
    {
        UpdatePositionOfEffect();
        effectObj?.SetActive(true);
        ChangeEffectScale(currentDigits);
        _textMesh.Rebuild();
    }

    private void PopEnd() => transform.TweenScale(RestingScale, 0.15f).SetRecycle().OnStart(_popSettle ??= PopSettle);

    private void PopSettle() => SetColliderSize(currentDigits);

    // The subtract rules change the number every physics step: each text is made once.
    private readonly Dictionary<int, string> _numberTexts = new();

    private string NumberText(int n)
    {
        if (_numberTexts.TryGetValue(n, out var s))
            return s;
        s = n.ToString(CultureInfo.InvariantCulture);
        // Numbers run to a few thousand; a wild one is not worth keeping.
        if (_numberTexts.Count < 20_000)
            _numberTexts[n] = s;
        return s;
    }

    public void SetColliderSize(int currentDigits)
    {
        if (currentDigits < 0 || currentDigits >= ColliderTable.Length || _boxCollider is null)
            return;
        var row = ColliderTable[currentDigits];
        _boxCollider.center = row.center;
        _boxCollider.radius = row.radius;
        _boxCollider.height = row.height;
        _boxCollider.direction = row.axis;
    }

    public void ChangeEffectScale(int numberOfDigits)
    {
        float s = numberOfDigits switch { 0 => size_1_digits, 1 => size_2_digits, _ => size_3_digits };
        if (effectObj is not null)
            effectObj.transform.localScale = new Vector3(s, s, s);
    }

    public void UpdatePositionOfEffect()
    {
        var p = transform.localPosition;
        var o = currentDigits switch { 0 => effect_position_1_digits, 1 => effect_position_2_digits, _ => effect_position_3_digits };
        if (effectObj_speed is not null)
            effectObj_speed.transform.position = new Vector3(0, 1.5f, p.Z);
        if (effectObj is not null)
            effectObj.transform.position = p + o;
        if (sub_effectObj is not null)
            sub_effectObj.transform.position = p + o + new Vector3(0, 2.5f, 0);
    }

    public void StartParticles() => sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Play();

    public void StopParticles() => sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Stop();
}
