/*
 * Gives tests one ordered trace of callbacks: recorders handed the same list append to it as they
 * are called, so the order across several objects can be compared with an expected list.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared log as "name:Call".</summary>
public sealed class Recorder : Behaviour
{
    public List<string> log = new();
    public string label = "";

    /// <summary>
    /// With no label set, the name is read when the call arrives.
    /// </summary>
    private void Add(string call) => log.Add($"{(label.Length > 0 ? label : Name)}:{call}");

    protected override void OnCreate() => Add("Create");
    protected override void OnEnable() => Add("Enable");
    protected override void OnStart() => Add("Start");
    protected override void OnUpdate() => Add("Update");
    protected override void OnFixedUpdate() => Add("Fixed");
    protected override void OnLateUpdate() => Add("Late");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy() => Add("Destroy");
}
