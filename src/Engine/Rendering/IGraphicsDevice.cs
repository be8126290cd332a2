namespace Engine.Rendering;

/// <summary>The view a draw is seen through: matrices and the camera's place, set once per camera.</summary>
public readonly record struct ViewState(Matrix4x4 View, Matrix4x4 Projection, Vector3 CameraPosition);

/// <summary>One mesh part drawn with one pass of a material.</summary>
public readonly record struct DrawCall(Mesh Mesh, int SubMesh, Material Material, int Pass, Matrix4x4 ObjectToWorld);

/// <summary>
/// What the engine asks of a GPU. The window's backend implements it with GL; the headless host has
/// one of its own. Every call comes from the main thread. Null targets mean the screen buffer, which
/// is the render size, not the window's.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>True when nothing is drawn to a real screen.</summary>
    bool IsHeadless { get; }

    /// <summary>Starts a frame whose screen buffer is this size.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    void SetTarget(RenderTexture? target, RectInt viewport);

    void Clear(bool color, bool depth, Color background);

    void SetView(in ViewState view);

    void Draw(in DrawCall call);

    /// <summary>Sets the stencil test and write for the draws that follow, until the next call or frame.</summary>
    void SetStencil(in StencilState state);

    /// <summary>Draws the source across the destination with a pass of the material (null: a plain copy).</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Pixels of a target, rows bottom first; null reads the screen buffer.</summary>
    Color[] ReadPixels(RenderTexture? source, RectInt rect);

    /// <summary>Ends the frame; frees what was released since the last one.</summary>
    void EndFrame();
}
