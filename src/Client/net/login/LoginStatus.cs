namespace Vortan;

public enum LoginStatus
{
    NotLogged = 0,
    LoggingIn = 1,
    LoggedIn = 2,
}
