using System.Text.Json.Serialization;

namespace Quorvel.Engine.Animation;

/// <summary>The kind of an animation parameter.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AnimationParameterType>))]
public enum AnimationParameterType
{
    /// <summary>A number, compared with greater/less conditions.</summary>
    Float,
    /// <summary>A flag, compared with true/false conditions.</summary>
    Bool,
    /// <summary>A flag that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger,
}
