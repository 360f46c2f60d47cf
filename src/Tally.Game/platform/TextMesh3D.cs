using System.Numerics;

namespace Tally.Game.Platform;

/// <summary>
/// The 3D text kit: builds one child node per character of <see cref="text"/> from per-character
/// templates, laid out towards +x from this node's origin. Setting the text does not rebuild;
/// <see cref="Rebuild"/> does.
/// </summary>
public sealed class TextMesh3D : Component
{
    // One slot per character of the shown text; a character without a template leaves a gap.
    private readonly List<Node?> _slots = new();

    /// <summary>The text to show at the next rebuild.</summary>
    public string text = "";

    /// <summary>Distance between character origins, in local units.</summary>
    public float advance = 7.8f;

    /// <summary>The template each character is cloned from; characters without one are left as gaps.</summary>
    public Func<char, Template?> characterTemplate = _ => null;

    /// <summary>The text the live character nodes spell.</summary>
    public string shownText { get; private set; } = "";

    public IReadOnlyList<Node> characters => _slots.OfType<Node>().ToList();

    /// <summary>
    /// Builds the characters of <see cref="text"/>. A character node already showing the same
    /// character in the same place is kept: the subtract rules rebuild every physics step, and
    /// remaking every node (bodies and colliders included) each time would be wasted work.
    /// </summary>
    public void Rebuild()
    {
        int keep = 0;
        while (keep < _slots.Count && keep < text.Length && shownText[keep] == text[keep]
               && _slots[keep] is null or { IsAlive: true, activeSelf: true })
            keep++;
        for (int i = _slots.Count - 1; i >= keep; i--)
        {
            engine.Destroy(_slots[i]);
            _slots.RemoveAt(i);
        }
        for (int i = keep; i < text.Length; i++)
        {
            var template = characterTemplate(text[i]);
            if (template is null)
            {
                _slots.Add(null);
                continue;
            }
            var n = engine.Instantiate(template, node);
            n.transform.localPosition = new Vector3(i * advance, 0, 0);
            n.transform.localRotation = Quaternion.Identity;
            _slots.Add(n);
        }
        shownText = text;
    }
}
