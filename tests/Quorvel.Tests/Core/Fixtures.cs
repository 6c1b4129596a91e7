using Quorvel.Engine;
using Quorvel.Engine.Hosting;

namespace Quorvel.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it receives into a shared journal, as "name.Call".</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnFrameAction;

    void Note(string call) => Journal.Add($"{Label}.{call}");
    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnPhysicsStep() => Note("Physics");
    protected internal override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnLateFrame() => Note("Late");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroyed() => Note("Destroy");
}

/// <summary>A headless host with a fixed seed and a quiet log.</summary>
public static class TestHost
{
    public static HeadlessHost Create(float frameTime = 1f / 60f, int seed = 1234)
        => new(new RuntimeOptions { Seed = seed }, frameTime);

    public static Recorder AddRecorder(this SceneObject o, List<string> journal, string label)
        => o.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = label; });
}
