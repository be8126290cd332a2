using Engine;
using GameLogic;

/// <summary>Keeps an object added in the home editor turned fully toward the game camera.</summary>
public sealed class RoomEditorAddControl : SceneBehaviour
{
    private Transform? camTran;

    private void Start() => camTran = OrvellaCamera.gameCam?.Transform;

    private void Update()
    {
        if (camTran is null || camTran.IsDestroyed) return;
        Transform.LookAt(camTran);
    }
}
