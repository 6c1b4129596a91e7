using System.Text.Json.Serialization;

namespace Quorvel.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AnimationConditionMode>))]
public enum AnimationConditionMode
{
    /// <summary>Float parameter strictly above the threshold.</summary>
    Greater,
    /// <summary>Float parameter strictly below the threshold.</summary>
    Less,
    /// <summary>Bool parameter is true.</summary>
    True,
    /// <summary>Bool parameter is false.</summary>
    False,
    /// <summary>Trigger parameter is set; firing the transition clears it.</summary>
    Trigger,
}

/// <summary>One test of a transition; a transition fires only when all of its conditions hold.</summary>
public sealed class AnimationCondition
{
    public string Parameter { get; set; } = "";

    public AnimationConditionMode Mode { get; set; }

    /// <summary>Compared value for <see cref="AnimationConditionMode.Greater"/> and <see cref="AnimationConditionMode.Less"/>.</summary>
    public float Threshold { get; set; }

    public static AnimationCondition Greater(string parameter, float threshold) => new() { Parameter = parameter, Mode = AnimationConditionMode.Greater, Threshold = threshold };
    public static AnimationCondition Less(string parameter, float threshold) => new() { Parameter = parameter, Mode = AnimationConditionMode.Less, Threshold = threshold };
    public static AnimationCondition IsTrue(string parameter) => new() { Parameter = parameter, Mode = AnimationConditionMode.True };
    public static AnimationCondition IsFalse(string parameter) => new() { Parameter = parameter, Mode = AnimationConditionMode.False };
    public static AnimationCondition Trigger(string parameter) => new() { Parameter = parameter, Mode = AnimationConditionMode.Trigger };
}
