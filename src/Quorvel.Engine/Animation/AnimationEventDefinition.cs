namespace Quorvel.Engine.Animation;

/// <summary>
/// A named operation called on the behaviours of the controller's object when a state's time passes <see cref="Time"/>.
/// At most one argument is given: <see cref="String"/>, <see cref="Float"/> or <see cref="Int"/>; with none the
/// operation is parameterless.
/// </summary>
public sealed class AnimationEventDefinition
{
    /// <summary>Seconds into the state (0 to the state's length).</summary>
    public float Time { get; set; }

    /// <summary>Name of the operation (public or not) looked up on each behaviour of the controller's object.</summary>
    public string Operation { get; set; } = "";

    public string? String { get; set; }
    public float? Float { get; set; }
    public int? Int { get; set; }
}
