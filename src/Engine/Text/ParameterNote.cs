using System;

namespace Engine.Text;

/// <summary>
/// An argument error's message without the runtime's " (Parameter 'x')" note: the note names a parameter of the
/// system's own code, never anything the script or the file that caused the error wrote.
/// </summary>
public static class ParameterNote
{
    public static string Without(Exception e) => e is ArgumentException { ParamName: { } name }
        ? e.Message.Replace(" (Parameter '" + name + "')", "", StringComparison.Ordinal)
        : e.Message;
}
