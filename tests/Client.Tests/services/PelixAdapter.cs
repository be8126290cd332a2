namespace Nimbra.Pelix;

/// <summary>
/// The optional installer the cloud SDK runs before starting, when a login adapter provides one; inert unless a test
/// gives it something to do.
/// </summary>
internal static class PelixAdapter
{
    internal static System.Action? Install;

    private static void InnerInstall() => Install?.Invoke();
}
