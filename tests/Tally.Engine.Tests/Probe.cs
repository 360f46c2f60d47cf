/*
 * Appends one "label.Hook" line for each lifecycle call through Note, so a test can read the order
 * of calls across several probes from a single list.
 */
namespace Tally.Tests;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own. To compare probes, assign them one list before the
    /// hooks of interest run; earlier lines stay behind in the old list.
    /// </summary>
    public List<string> journal = new();
    public string label = "";

    private void Note(string hook) => journal.Add($"{label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
