namespace Common.HotFix;

public partial class UpdaterLancher
{
    private void LaunchSdk(bool preRelease) => onUpdateFailed?.Invoke("the update SDK is not available", 0);

    private void AnswerSdk(bool yes)
    {
    }

    private void PollSdk()
    {
    }

    private void CloseSdkRun()
    {
    }
}
