namespace Engine;

public enum MessageOptions
{
    /// <summary>Logs an error when no component has the method.</summary>
    RequireReceiver,
    DontRequireReceiver,
}
