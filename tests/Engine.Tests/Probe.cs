/*
 * Turns hook calls into "name.hook" entries and lets a test act from inside some of them through
 * optional callbacks.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string>? Journal { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? WhenDisabled { get; set; }
    public Action<Probe>? WhenParentChanged { get; set; }

    /// <summary>
    /// Without a journal the entry is dropped silently, so the journal has to be set before the
    /// first hook of interest.
    /// </summary>
    private void Note(string hook) => Journal?.Add($"{Name}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Noted before the callback, so the entry stands even if the callback throws, and ahead of
        // entries the callback causes.
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void OnDisable()
    {
        Note("OnDisable");
        WhenDisabled?.Invoke(this);
    }
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnTransformParentChanged()
    {
        Note("ParentChanged");
        WhenParentChanged?.Invoke(this);
    }
}
