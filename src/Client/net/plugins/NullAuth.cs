namespace Vortan.API.Network;

/// <summary>No agreement: a connection is authenticated as soon as it opens.</summary>
public sealed class NullAuth : BaseAuth
{
    protected override void GetAuthorizedAgreement(System.Action<object?> protocol) => protocol(null);

    protected override AcceptResults AcceptAuthorized(object packet) => AcceptResults.Success;
}
