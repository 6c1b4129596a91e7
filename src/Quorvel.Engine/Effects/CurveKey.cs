using System.Text.Json.Serialization;

namespace Quorvel.Engine.Effects;

/// <summary>How a key shapes the curve on each side of it.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CurveTangentMode>))]
public enum CurveTangentMode
{
    /// <summary>Uses the key's own <see cref="CurveKey.InTangent"/> and <see cref="CurveKey.OutTangent"/>.</summary>
    Free,
    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,
    /// <summary>The slope through the neighbouring keys; flat at the first and last key.</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with slopes (value per unit of time) on each side.</summary>
public struct CurveKey
{
    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f, CurveTangentMode mode = CurveTangentMode.Free)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        Mode = mode;
    }

    public float Time { get; set; }
    public float Value { get; set; }
    /// <summary>Slope arriving at the key (used in <see cref="CurveTangentMode.Free"/>).</summary>
    public float InTangent { get; set; }
    /// <summary>Slope leaving the key (used in <see cref="CurveTangentMode.Free"/>).</summary>
    public float OutTangent { get; set; }
    public CurveTangentMode Mode { get; set; }
}

/// <summary>What a curve returns before its first key or after its last.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CurveWrapMode>))]
public enum CurveWrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeats the keyed range.</summary>
    Loop,
    /// <summary>Repeats the keyed range forwards, then backwards.</summary>
    PingPong,
}
