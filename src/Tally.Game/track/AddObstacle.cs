/*
 * Shows a number, colours the gate by whether it can be taken, and hides or bursts it once taken.
 * Awake writes the label and finds the renderers, then Start may replace text_number with digits
 * read from mesh names. ChangeMaterial and DestroyObstacle work on what that set-up left behind.
 * With toBeDestroyed set, the gate is made of pieces whose arrays must be filled beforehand;
 * otherwise Awake looks the renderers up.
 */
using System.Globalization;

namespace Tally.Game.Track;

/// <summary>An add gate: the avatar adds its number when it can afford it; otherwise it is a wall.</summary>
public sealed class AddObstacle : Component
{
    public enum Materials
    {
        canAdd = 0,
        canNot_add = 1,
    }

    public int text_number;
    public Material can_add = null!;
    public Material canNot_add = null!;
    public TextLabel? tmpText;
    public Rigidbody[] obstacle_rigidbodies = [];
    public MeshCollider[] obstacle_colliders = [];
    public MeshRenderer[] obstacle_meshRenderers = [];
    public MeshRenderer? obstacle_meshRenderer;
    public bool toBeDestroyed;
    public bool parentDoesNotHaveMeshRenderer;
    public MeshRenderer? meshFilter;
    public MeshRenderer[] meshFilters = [];
    public int forceToApply = 600;
    public string tempNumber = "";
    public bool getValueFromCode;

    /// <summary>Shown while the avatar cannot take the gate, so colour is never the only signal.</summary>
    public Node? cannotAddMark;

    protected override void Awake()
    {
        if (tmpText is not null)
            tmpText.text = text_number.ToString(CultureInfo.InvariantCulture);
        // A gate of pieces keeps the obstacle_meshRenderers it was given; the search below would
        // replace them.
        if (toBeDestroyed)
            return;
        obstacle_meshRenderer = node.GetComponent<MeshRenderer>();
        if (obstacle_meshRenderer is null)
        {
            obstacle_meshRenderers = GateRenderers();
            parentDoesNotHaveMeshRenderer = true;
        }
    }

    protected override void Start()
    {
        if (!getValueFromCode)
            return;
        meshFilter = node.GetComponent<MeshRenderer>();
        if (meshFilter is not null)
        {
            tempNumber = meshFilter.mesh?.name ?? "";
        }
        else
        {
            meshFilters = GateRenderers();
            if (meshFilters.Length == 3)
                threeDigits();
            else if (meshFilters.Length == 2)
                twoDigits();
        }
        // When the parse fails, text_number keeps the value it had.
        if (int.TryParse(tempNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            text_number = value;
        else
            log.Error($"FormatException: the digits \"{tempNumber}\" of gate '{node.name}' are not a whole number.");
    }

    private void threeDigits() => ReadDigitsByX();

    private void twoDigits() => ReadDigitsByX();

    /// <summary>Digits are the children's mesh names, left to right by world x; equal x keeps child order.</summary>
    private void ReadDigitsByX()
    {
        // The index i serves both the children and meshFilters, so digit children must come first,
        // one renderer each, in the same order. Meshes "3", "1", "2" at x = 0.4, -0.4, 0 give the
        // order 1, 2, 0 and so "123".
        int count = transform.childCount;
        var order = Enumerable.Range(0, count).OrderBy(i => transform.GetChild(i).position.X).ToList();
        foreach (int i in order)
            if (i < meshFilters.Length)
                tempNumber += meshFilters[i].mesh?.name;
    }

    // The gate's own meshes: the mark is neither recoloured nor read as a digit.
    private MeshRenderer[] GateRenderers() => node.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
        .Where(r => cannotAddMark is null || !IsUnder(r.node, cannotAddMark)).ToArray();

    private static bool IsUnder(Node n, Node mark)
    {
        // The walk starts at the node itself, so a renderer on the mark's own node counts as under
        // it.
        for (var t = n.transform; t is not null; t = t.parent)
            if (t.node == mark)
                return true;
        return false;
    }

    public void ChangeMaterial(Materials materials)
    {
        cannotAddMark?.SetActive(materials != Materials.canAdd);
        var m = materials != Materials.canAdd ? canNot_add : can_add;
        // With both flags clear, Awake has found the gate's own renderer, which is why it is used
        // without a null check; Awake must therefore run first.
        if (!toBeDestroyed && !parentDoesNotHaveMeshRenderer)
        {
            obstacle_meshRenderer!.sharedMaterial = m;
            return;
        }
        foreach (var r in obstacle_meshRenderers)
            r.sharedMaterial = m;
    }

    public void DestroyObstacle()
    {
        if (!toBeDestroyed)
        {
            node.SetActive(false);
            return;
        }
        tmpText?.node.SetActive(false);
        cannotAddMark?.SetActive(false);
        // The node stays active so its pieces can fly. Bodies pair with colliders by index, so
        // there must be at least as many bodies. Each body stops being kinematic before the push,
        // since forces do not move a kinematic one.
        for (int i = 0; i < obstacle_colliders.Length; i++)
        {
            var body = obstacle_rigidbodies[i];
            body.isKinematic = false;
            obstacle_colliders[i].isTrigger = true;
            body.AddExplosionForce(forceToApply, body.transform.position, 2f);
        }
    }
}
