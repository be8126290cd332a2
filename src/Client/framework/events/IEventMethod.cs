namespace Vortan;

/// <summary>A registered hub handler: checks the argument list and calls the typed handler.</summary>
public interface IEventMethod
{
    /// <summary>Calls the handler when the list fits it; a misfit is logged and skipped.</summary>
    void call(object?[]? args);

    /// <summary>A printable name of the handler, for error lines.</summary>
    string getName();
}
