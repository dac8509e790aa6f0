namespace Vesk.Engine.Platform;

/// <summary>A Google sign-in's outcome: the account's e-mail on success, else the error text.</summary>
public sealed record GoogleSignInResult(bool Success, string Email, string Error);

/// <summary>Google sign-in as the game asks for it: availability with repair, silent and interactive sign-in.</summary>
public interface IGoogleSignIn
{
    /// <summary>Whether the platform's services check reports success, answered at once.</summary>
    bool IsAvailable();

    /// <summary>Starts the platform's repair; <paramref name="done"/> later reports whether it succeeded.</summary>
    void Repair(Action<bool> done);

    /// <summary>Signs in silently or interactively, requesting the named fields (id, e-mail, profile).</summary>
    void SignIn(bool silent, IReadOnlyList<string> requested, Action<GoogleSignInResult> done);

    /// <summary>The e-mail of the last account signed in, or null.</summary>
    string? LastSignedInAccount { get; }
}

/// <summary>A Facebook login's answer: null raw result means none came back.</summary>
public sealed record FacebookLoginResult(string? RawResult);

/// <summary>A Graph request's answer: an error, or the JSON text.</summary>
public sealed record FacebookGraphResult(string? Error, string Text);

/// <summary>Facebook as the game asks for it: initialise, activate, login with read permissions, Graph GET.</summary>
public interface IFacebookSignIn
{
    bool IsInitialized { get; }

    /// <summary>Initialises; <paramref name="onHide"/> is told whether the game is shown while the service covers it.</summary>
    void Init(Action onComplete, Action<bool> onHide);

    void ActivateApp();

    /// <summary>Logs in; the answer may be null (no result at all).</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult?> done);

    void GraphGet(string query, Action<FacebookGraphResult> done);
}

/// <summary>A Game Center authentication's outcome: the local player's id, or a code and a message.</summary>
public sealed record GameCenterResult(bool Success, string PlayerId, string Code, string Message);

public interface IGameCenter
{
    void Authenticate(Action<GameCenterResult> done);
}

/// <summary>
/// The sign-in services of the running application. A run gets the stand-ins (<see cref="SignInStandIns"/>) unless
/// a host sets others; each answers on the main thread some frames after the call, never inside it.
/// </summary>
public static class SignInServices
{
    static EngineRuntime R => EngineRuntime.Require();

    public static SignInStandIns StandIns => SignInStandIns.Of(R);

    public static IGoogleSignIn Google => R.GetService<IGoogleSignIn>() ?? StandIns.Google;

    public static IFacebookSignIn Facebook => R.GetService<IFacebookSignIn>() ?? StandIns.Facebook;

    public static IGameCenter GameCenter => R.GetService<IGameCenter>() ?? StandIns.GameCenter;
}
