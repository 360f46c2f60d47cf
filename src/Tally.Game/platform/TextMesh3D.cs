using System.Numerics;

namespace Tally.Game.Platform;

/// <summary>
/// The 3D text kit: builds one child node per character of <see cref="text"/> from per-character
/// templates, laid out towards +x from this node's origin. Setting the text does not rebuild;
/// <see cref="Rebuild"/> does.
/// </summary>
public sealed class TextMesh3D : Component
{
    private readonly List<Node> _characters = new();

    /// <summary>The text to show at the next rebuild.</summary>
    public string text = "";

    /// <summary>Distance between character origins, in local units.</summary>
    public float advance = 7.8f;

    /// <summary>The template each character is cloned from; characters without one are left as gaps.</summary>
    public Func<char, Template?> characterTemplate = _ => null;

    /// <summary>The text the live character nodes spell.</summary>
    public string shownText { get; private set; } = "";

    public IReadOnlyList<Node> characters => _characters;

    public void Rebuild()
    {
        foreach (var c in _characters)
            engine.Destroy(c);
        _characters.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            var template = characterTemplate(text[i]);
            if (template is null)
                continue;
            var n = engine.Instantiate(template, node);
            n.transform.localPosition = new Vector3(i * advance, 0, 0);
            n.transform.localRotation = Quaternion.Identity;
            _characters.Add(n);
        }
        shownText = text;
    }
}
