using Quellburn.Engine;

namespace Quellburn.Tests.EngineCore;

/// <summary>A component that writes each lifecycle step it receives into a shared list.</summary>
sealed class Recorder : Component
{
    public List<string> Into { get; set; } = new();
    public string Id { get; set; } = "r";

    void Note(string step) => Into.Add($"{Id}.{step}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    // A frame runs several GUI passes (layout, input, repaint); one entry stands for them all.
    protected internal override void OnGUI()
    {
        if (Into.Count == 0 || Into[^1] != $"{Id}.OnGUI") Note("OnGUI");
    }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnSceneLoaded(int buildIndex) => Note($"OnSceneLoaded({buildIndex})");
}
