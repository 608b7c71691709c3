namespace Cagebreak.Platform.Animation;

/// <summary>
/// A call placed at a time of a clip: when the clip's time passes <see cref="Time"/>, the animator calls the
/// public method <see cref="FunctionName"/> on every component of its object that has one. The method takes
/// no argument, or one of <see cref="float"/>, <see cref="int"/>, <see cref="string"/> or <see cref="AnimationEvent"/>,
/// which receives the matching parameter below.
/// </summary>
/// <param name="Time">Seconds from the start of the clip, 0 to the clip's length.</param>
/// <param name="FunctionName">The method to call.</param>
public sealed record AnimationEvent(float Time, string FunctionName)
{
    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }

    public string StringParameter { get; init; } = "";
}
