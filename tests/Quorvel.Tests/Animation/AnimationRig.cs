using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Hosting;

namespace Quorvel.Tests.Animation;

/// <summary>Writes "enter A", "update A", "exit A" lines into a shared log.</summary>
sealed class Recorder : StateBehaviour
{
    readonly List<string> _log;
    public Recorder(List<string> log) => _log = log;
    public Action<AnimationController>? OnEnter;
    public Action<AnimationController>? OnUpdate;
    public Action<AnimationController>? OnExit;

    protected internal override void OnStateEnter(AnimationController c, AnimationStateInfo s, int layer) { _log.Add($"enter {s.Name}"); OnEnter?.Invoke(c); }
    protected internal override void OnStateUpdate(AnimationController c, AnimationStateInfo s, int layer) { _log.Add($"update {s.Name}"); OnUpdate?.Invoke(c); }
    protected internal override void OnStateExit(AnimationController c, AnimationStateInfo s, int layer) { _log.Add($"exit {s.Name}"); OnExit?.Invoke(c); }
}

/// <summary>A headless runtime with one object carrying a controller whose every state records its callbacks.</summary>
sealed class AnimationRig : IDisposable
{
    public readonly HeadlessHost Host = new(new RuntimeOptions { Seed = 1 });
    public readonly List<string> Log = new();
    public readonly AnimationDefinition Definition = new() { Name = "test" };
    public SceneObject Object = null!;
    public AnimationController Controller = null!;

    /// <summary>Adds a state carrying a recorder.</summary>
    public AnimationStateDefinition State(string name, float length = 1f, bool loop = true)
    {
        var s = Definition.AddState(name, length, loop);
        s.AddBehaviour("Recorder", () => new Recorder(Log));
        return s;
    }

    /// <summary>Builds the object and steps the first frame, which enters the default state; the log is then cleared.</summary>
    public AnimationRig Build(bool enterFirstState = true)
    {
        Object = Host.Runtime.CreateObject("model");
        Controller = AnimationController.Attach(Object, Definition);
        if (enterFirstState) { Host.Step(); Log.Clear(); }
        return this;
    }

    public Recorder RecorderOf(string state) => Controller.GetStateBehaviour<Recorder>(state)!;

    /// <summary>Steps one frame and returns the lines logged during it.</summary>
    public string[] Frame()
    {
        int from = Log.Count;
        Host.Step();
        return Log.Skip(from).ToArray();
    }

    public void Dispose() => Host.Dispose();
}
