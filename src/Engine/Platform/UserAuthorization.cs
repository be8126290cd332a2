using System;

namespace Engine;

/// <summary>What the app may ask the user for.</summary>
public enum UserAuthorization
{
    WebCam = 1,
    Microphone = 2,
}

/// <summary>
/// The user's answers to permission requests, kept by the platform (a stand-in here). With no platform answer a
/// permission counts as not granted.
/// </summary>
public static class Permissions
{
    /// <summary>Whether a permission is granted now.</summary>
    public static Func<UserAuthorization, bool>? Check { get; set; }

    /// <summary>Asks the user; the answer arrives through <see cref="Check"/> once the returned flag is done.</summary>
    public static Func<UserAuthorization, Func<bool>>? Request { get; set; }

    static Permissions() => EngineStatics.Register(static () =>
    {
        Check = null;
        Request = null;
    });

    public static bool HasUserAuthorization(UserAuthorization mode) => Check?.Invoke(mode) ?? false;

    /// <summary>A wait that ends when the user has answered.</summary>
    public static WaitUntil RequestUserAuthorization(UserAuthorization mode)
    {
        var done = Request?.Invoke(mode);
        return new WaitUntil(() => done is null || done());
    }
}
