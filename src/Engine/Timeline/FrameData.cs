namespace Engine;

/// <summary>Whether a notification comes from ordinary playback or from a one-off evaluation (a seek, <c>Evaluate</c>).</summary>
public enum FrameEvaluation
{
    Evaluate = 0,
    Playback = 1,
}

/// <summary>What a behaviour is told about the frame: the time step (scaled by the root speed), its weight and how it came.</summary>
public readonly record struct FrameData(float DeltaTime, float Weight, FrameEvaluation EvaluationType)
{
    public static FrameData Empty => new(0f, 0f, FrameEvaluation.Evaluate);
}
