namespace Hollis.API.Behavior;

/// <summary>Called once a frame by the frame driver.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Called late in each frame.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Called at each fixed step.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Called at each immediate-mode UI pass.</summary>
public interface IOnGUI
{
    void OnGUI();
}

/// <summary>Called when gizmos are drawn; never on a device.</summary>
public interface IOnDrawGizmos
{
    void OnDrawGizmos();
}

/// <summary>Called when the object is detached, and when the driver's service is disposed.</summary>
public interface IOnDestroy
{
    void OnDestroy();
}
