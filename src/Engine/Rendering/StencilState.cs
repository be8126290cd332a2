namespace Engine.Rendering;

/// <summary>What a draw's fragments do to the stencil once they pass its test.</summary>
public enum StencilOp
{
    Keep,
    IncrementSaturate,
    DecrementSaturate,
}

/// <summary>
/// The stencil test and write for the draws that follow. A disabled state draws everything and leaves the
/// stencil alone. With <see cref="Enabled"/>, a fragment passes only where the stencil equals
/// <see cref="Reference"/>, then applies <see cref="Pass"/>; <see cref="WritesColour"/> false keeps the
/// colour target untouched (a draw that only shapes the stencil). Fragments a shader discards write nothing.
/// </summary>
public readonly record struct StencilState(bool Enabled, int Reference, StencilOp Pass, bool WritesColour)
{
    public static StencilState Off => new(false, 0, StencilOp.Keep, true);

    /// <summary>Draws where the stencil equals the reference.</summary>
    public static StencilState Equal(int reference) => new(true, reference, StencilOp.Keep, true);
}
