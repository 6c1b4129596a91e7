namespace Quorvel.Engine.Animation;

/// <summary>A named parameter of an animation definition, with its starting value.</summary>
public sealed class AnimationParameterDefinition
{
    public string Name { get; set; } = "";

    public AnimationParameterType Type { get; set; }

    /// <summary>Starting value: the number for a float, non-zero for a set bool (triggers always start cleared).</summary>
    public float Default { get; set; }
}
