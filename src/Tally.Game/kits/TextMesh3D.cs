using System.Numerics;

namespace Tally.Game.Kits;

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

    // One detached build per template, never live: the look a reused character node takes on.
    private readonly Dictionary<Template, Node> _looks = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Builds the characters of <see cref="text"/>. A character node already showing the same
    /// character in the same place is kept, and one showing another character takes on the new
    /// character's mesh and collider: the subtract rules change the number every physics step,
    /// and remaking nodes (bodies and colliders included) each time would be wasted work.
    /// </summary>
    public void Rebuild()
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (i < _slots.Count)
            {
                var slot = _slots[i];
                bool usable = slot is { IsAlive: true, activeSelf: true };
                if (i < shownText.Length && shownText[i] == ch && (slot is null || usable))
                    continue;
                var template = characterTemplate(ch);
                if (usable && template is not null && Restyle(slot!, LookOf(template)))
                    continue;
                engine.Destroy(slot);
                _slots[i] = Create(template, i);
            }
            else
            {
                _slots.Add(Create(characterTemplate(ch), i));
            }
        }
        for (int i = _slots.Count - 1; i >= text.Length; i--)
        {
            // Kept for the next longer number: the count-down and the gates shorten and lengthen it often.
            if (_slots[i] is { IsAlive: true, activeSelf: true } spare)
            {
                engine.Retire(spare);
                _spares.Add(spare);
            }
            else
            {
                engine.Destroy(_slots[i]);
            }
            _slots.RemoveAt(i);
        }
        shownText = text;
    }

    private Node? Create(Template? template, int index)
    {
        if (template is null)
            return null;
        var n = Reuse(LookOf(template)) ?? engine.Instantiate(template, node);
        n.transform.localPosition = new Vector3(index * advance, 0, 0);
        n.transform.localRotation = Quaternion.Identity;
        return n;
    }

    // Character nodes switched off when the number got shorter, and those built ahead (detached).
    private readonly List<Node> _spares = new();

    /// <summary>
    /// A spare character node made up as a new build of <paramref name="look"/> would come: its shape,
    /// the build's pose, last among the children, switched on; so its body and collider join the
    /// physics where and as a new one's do.
    /// </summary>
    private Node? Reuse(Node look)
    {
        while (_spares.Count > 0)
        {
            var n = _spares[^1];
            _spares.RemoveAt(_spares.Count - 1);
            bool built = n.transform.parent is null && n.scene is null;
            if (!n.IsAlive || (n.transform.parent != transform && !built))
                continue;
            if (!SameBuild(n, look))
            {
                engine.Destroy(n);
                continue;
            }
            if (built)
                n.transform.SetParent(transform, false);
            Copy(n, look);
            n.transform.localPosition = look.transform.localPosition;
            n.transform.localRotation = look.transform.localRotation;
            n.transform.localScale = look.transform.localScale;
            n.transform.SetAsLastSibling();
            n.SetActive(true);
            return n;
        }
        return null;
    }

    /// <summary>
    /// Builds the look of each of <paramref name="characters"/> now, with the scene, so that a
    /// character's first showing in a run builds nothing.
    /// </summary>
    public void PrepareLooks(string characters)
    {
        foreach (char c in characters)
            if (characterTemplate(c) is { } template)
                LookOf(template);
    }

    /// <summary>
    /// Builds switched-off character nodes of <paramref name="c"/> with the scene until there are
    /// <paramref name="slots"/> in all, so that a number first growing to that length in a run builds
    /// nothing: a spare comes on as a new build would (<see cref="Reuse"/>).
    /// </summary>
    public void ReserveSpares(int slots, char c)
    {
        if (characterTemplate(c) is not { } template)
            return;
        while (_slots.Count + _spares.Count < slots)
        {
            // Detached and off, as the looks are: it joins the number, and wakes, only when taken.
            var n = template.Build(engine);
            n.SetActive(false);
            _spares.Insert(0, n);
        }
    }

    private Node LookOf(Template template)
    {
        if (!_looks.TryGetValue(template, out var look))
            _looks[template] = look = template.Build(engine);
        return look;
    }

    /// <summary>
    /// Gives <paramref name="target"/> the shape of <paramref name="look"/>: meshes, box sizes and
    /// fracture pieces. Only when both have the same nodes and components; otherwise it is rebuilt.
    /// </summary>
    private static bool Restyle(Node target, Node look)
    {
        if (!SameBuild(target, look))
            return false;
        Copy(target, look);
        return true;
    }

    private static bool SameBuild(Node a, Node b)
    {
        var ca = a.components;
        var cb = b.components;
        if (ca.Count != cb.Count || a.transform.childCount != b.transform.childCount)
            return false;
        for (int i = 0; i < ca.Count; i++)
        {
            if (ca[i].GetType() != cb[i].GetType())
                return false;
            if (ca[i] is not (MeshRenderer or BoxCollider or Rigidbody or MeshFracture))
                return false;
        }
        for (int i = 0; i < a.transform.childCount; i++)
            if (!SameBuild(a.transform.GetChild(i).node, b.transform.GetChild(i).node))
                return false;
        return true;
    }

    private static void Copy(Node target, Node look)
    {
        target.name = look.name;
        var ct = target.components;
        var cl = look.components;
        for (int i = 0; i < ct.Count; i++)
        {
            switch (ct[i], cl[i])
            {
                case (MeshRenderer r, MeshRenderer l):
                    r.mesh = l.mesh;
                    break;
                case (BoxCollider c, BoxCollider l):
                    c.center = l.center;
                    c.size = l.size;
                    break;
                case (MeshFracture f, MeshFracture l):
                    f.parts = l.parts;
                    f.cuts = l.cuts;
                    f.pieceBounds = l.pieceBounds;
                    break;
            }
        }
        for (int i = 0; i < target.transform.childCount; i++)
        {
            var t = target.transform.GetChild(i);
            var l = look.transform.GetChild(i);
            t.localPosition = l.localPosition;
            t.localRotation = l.localRotation;
            t.localScale = l.localScale;
            Copy(t.node, l.node);
        }
    }
}
