namespace Nimbra.Marlo;

/// <summary>What the update SDK manager asks of the game when it configures an update run, in slot order.</summary>
public interface MarloDateInterface
{
    string GetUpdateTempPath();

    string GetUpdateSourceSavePath();

    string GetUserDateString();

    string GetCurrentSourceVersion();

    string GetCurrentProgramVersion();

    string GetUpdateZephanPath();
}
