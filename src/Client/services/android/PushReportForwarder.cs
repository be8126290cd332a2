using Engine;

namespace SDK;

/// <summary>
/// Hands the push client's reports on to the push manager from another object of its name: the client reports to
/// the first object named so, which may be a script's own.
/// </summary>
internal sealed class PushReportForwarder : SceneBehaviour
{
    private void onReceiveClientId(string? clientId) => TaviMgr.Instance.onReceiveClientId(clientId);

    private void onReceiveMessage(string? payloadJsonData) => TaviMgr.Instance.onReceiveMessage(payloadJsonData);

    private void onNotificationMessageArrived(string? msg) => TaviMgr.Instance.onNotificationMessageArrived(msg);

    private void onNotificationMessageClicked(string? msg) => TaviMgr.Instance.onNotificationMessageClicked(msg);
}
