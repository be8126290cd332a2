using Engine;
using GameLogic;

/// <summary>Keeps an object added in the home editor turned fully toward the game camera.</summary>
public sealed class RoomEditorAddControl : SceneBehaviour
{
    private Transform? camTran;

    private void Start() => camTran = OrvellaCamera.gameCam?.Transform;

    private void Update()
    {
        // The cameras may be set up after this piece started, and are set up anew with a new camera after a
        // scene change: the piece follows the game camera of the moment.
        var current = OrvellaCamera.gameCam;
        if (current is not null && !current.IsDestroyed && !ReferenceEquals(current.Transform, camTran)) camTran = current.Transform;
        if (camTran is null || camTran.IsDestroyed) return;
        Transform.LookAt(camTran);
    }
}
