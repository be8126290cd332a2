/*
 * Sorts log entries into four kinds, exceptions being distinct from errors.
 */
namespace Engine;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
