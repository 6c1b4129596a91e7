namespace Quorvel.Engine.Animation;

/// <summary>What a state callback or a caller learns about a state of a controller at one moment.</summary>
public readonly record struct AnimationStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>True when the state is called <paramref name="name"/>.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    /// <summary>Seconds played in the state (normalized time times length).</summary>
    public float Time => NormalizedTime * Length;
}
