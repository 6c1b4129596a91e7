using System.Numerics;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Animation;

/// <summary>
/// Moves, turns and scales child parts of a model from an animation controller's state and parameters, so models built
/// from primitives animate without clips. Each frame, after the controllers have evaluated, every part is set to its
/// rest pose (captured at start) plus the sum of its channels; the motion owns those parts' local transforms.
/// A channel's weight follows its state and parameter, easing over <see cref="BlendTime"/> so switches do not pop.
/// </summary>
public sealed class ProceduralMotion : Behaviour
{
    struct PartPose
    {
        public SceneObject Target;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 RestScale;
        public Vector3 Offset;
        public Quaternion Turn;
        public Vector3 Stretch;
    }

    PartPose[] _parts = Array.Empty<PartPose>();
    int[] _channelPart = Array.Empty<int>();
    float[] _weights = Array.Empty<float>();
    // Each channel's parameter looked up once in the controller's definition, not by name every frame.
    ParameterSlot[] _slots = Array.Empty<ParameterSlot>();

    struct ParameterSlot
    {
        public CompiledAnimation? Definition;
        public string? Name;
        public int Index;
    }
    float _clock;
    bool _prepared;

    /// <summary>The controller read; when null at start, the first one on this object, its children or its ancestors.</summary>
    public AnimationController? Controller { get; set; }

    /// <summary>The channels; change them before start, or call <see cref="Rebuild"/> afterwards.</summary>
    public List<MotionChannel> Channels { get; set; } = new();

    /// <summary>Seconds a channel takes to fade fully in or out; 0 switches at once.</summary>
    public float BlendTime { get; set; } = 0.15f;

    /// <summary>Adds a channel and returns the motion for chaining.</summary>
    public ProceduralMotion Add(MotionKind kind, float amplitude, float frequency = 0f, string? part = null, string? state = null, string? parameter = null)
    {
        Channels.Add(new MotionChannel { Kind = kind, Amplitude = amplitude, Frequency = frequency, Part = part, State = state, Parameter = parameter });
        if (_prepared) Rebuild();
        return this;
    }

    /// <summary>The current weight (0 to 1, or the parameter's scaled value) of channel <paramref name="index"/>.</summary>
    public float WeightOf(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Puts the parts back at rest and captures their poses and the channel list afresh.</summary>
    public void Rebuild()
    {
        RestoreRest();
        _prepared = false;
        Prepare();
    }

    protected internal override void OnEnable() => AnimationSystem.Of(Runtime).Add(this);

    protected internal override void OnDisable()
    {
        AnimationSystem.Of(Runtime).Remove(this);
        RestoreRest();
    }

    protected internal override void OnStart()
    {
        Controller ??= GetComponent<AnimationController>() ?? GetComponentInChildren<AnimationController>() ?? GetComponentInParent<AnimationController>();
        Prepare();
    }

    void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        var parts = new List<PartPose>();
        _channelPart = new int[Channels.Count];
        _weights = new float[Channels.Count];
        _slots = new ParameterSlot[Channels.Count];
        for (int c = 0; c < Channels.Count; c++)
        {
            var path = Channels[c].Part;
            var target = string.IsNullOrEmpty(path) ? Object : Object.Find(path);
            if (target is null)
            {
                Log.Warning($"Procedural motion on '{Object.Name}' has no part '{path}'");
                _channelPart[c] = -1;
                continue;
            }
            int index = parts.FindIndex(p => p.Target == target);
            if (index < 0)
            {
                index = parts.Count;
                parts.Add(new PartPose { Target = target, RestPosition = target.LocalPosition, RestRotation = target.LocalRotation, RestScale = target.LocalScale });
            }
            _channelPart[c] = index;
        }
        _parts = parts.ToArray();
    }

    void RestoreRest()
    {
        if (!_prepared) return;
        foreach (ref var p in _parts.AsSpan())
        {
            if (!SceneObject.Alive(p.Target)) continue;
            p.Target.LocalPosition = p.RestPosition;
            p.Target.LocalRotation = p.RestRotation;
            p.Target.LocalScale = p.RestScale;
        }
    }

    internal void Apply(float dt)
    {
        if (!_prepared) return;
        var controller = Component.Alive(Controller) ? Controller : null;
        _clock += dt * (controller is null ? 1f : MathF.Max(0f, controller.Speed));
        AnimationStateInfo state = controller?.CurrentState ?? default;
        float phase = state.Loop ? state.NormalizedTime - MathF.Floor(state.NormalizedTime) : MathX.Clamp01(state.NormalizedTime);

        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].Offset = Vector3.Zero;
            _parts[i].Turn = Quaternion.Identity;
            _parts[i].Stretch = Vector3.One;
        }

        float rate = BlendTime > 0f ? dt / BlendTime : -1f;
        for (int c = 0; c < _channelPart.Length; c++)
        {
            int pi = _channelPart[c];
            if (pi < 0) continue;
            var ch = Channels[c];
            float target = TargetWeight(ch, controller, state, ref _slots[c]);
            // Parameter-driven weights may exceed 1, so the easing step scales with the distance left, never overshooting.
            float gap = MathF.Abs(target - _weights[c]);
            _weights[c] = rate < 0f ? target : MathX.MoveTowards(_weights[c], target, MathF.Max(rate, rate * gap));
            float w = _weights[c];
            if (w == 0f) continue;

            float signal;
            if (ch.Curve is not null) signal = ch.Curve.Evaluate(phase);
            else if (ch.Frequency <= 0f) signal = 1f;
            else
            {
                float a = 2f * MathF.PI * (_clock * ch.Frequency + ch.Phase);
                signal = ch.Kind == MotionKind.Tip ? 0.5f - 0.5f * MathF.Cos(a) : MathF.Sin(a);
                if (ch.Rectify) signal = MathF.Abs(signal);
            }
            float v = ch.Amplitude * signal * w;
            ref var p = ref _parts[pi];
            switch (ch.Kind)
            {
                case MotionKind.Bob:
                    p.Offset += MathX.Transform(AxisOr(ch.Axis, Vector3.UnitY), p.RestRotation) * v;
                    break;
                case MotionKind.Waddle:
                case MotionKind.Flap:
                    p.Turn = MathX.Multiply(p.Turn, MathX.AngleAxis(v, AxisOr(ch.Axis, Vector3.UnitZ)));
                    break;
                case MotionKind.Tip:
                    p.Turn = MathX.Multiply(p.Turn, MathX.AngleAxis(v, AxisOr(ch.Axis, Vector3.UnitX)));
                    break;
                case MotionKind.Squash:
                {
                    var axis = Vector3.Abs(AxisOr(ch.Axis, Vector3.UnitY));
                    var across = Vector3.One - axis;
                    p.Stretch *= Vector3.One + axis * v - across * (v * 0.5f);
                    break;
                }
                case MotionKind.Scale:
                    p.Stretch *= MathF.Max(0f, 1f + v);
                    break;
            }
        }

        for (int i = 0; i < _parts.Length; i++)
        {
            ref var p = ref _parts[i];
            if (!SceneObject.Alive(p.Target)) continue;
            p.Target.LocalPosition = p.RestPosition + p.Offset;
            p.Target.LocalRotation = MathX.Multiply(p.RestRotation, p.Turn);
            p.Target.LocalScale = p.RestScale * p.Stretch;
        }
    }

    static float TargetWeight(MotionChannel ch, AnimationController? controller, AnimationStateInfo state, ref ParameterSlot slot)
    {
        if (ch.State is null && ch.Parameter is null) return 1f;
        if (controller is null) return 0f;
        if (ch.State is not null && !state.IsName(ch.State)) return 0f;
        if (ch.Parameter is null) return 1f;
        var definition = controller.Compiled;
        if (definition is null) return 0f;
        if (slot.Definition != definition || !ReferenceEquals(slot.Name, ch.Parameter))
        {
            slot.Definition = definition;
            slot.Name = ch.Parameter;
            slot.Index = definition.ParameterIndex.TryGetValue(ch.Parameter, out int i) ? i : -1;
        }
        return slot.Index < 0 ? 0f : controller.ValueAt(slot.Index) * ch.ParameterScale;
    }

    static Vector3 AxisOr(Vector3 axis, Vector3 fallback) => axis == Vector3.Zero ? fallback : Vector3.Normalize(axis);
}
