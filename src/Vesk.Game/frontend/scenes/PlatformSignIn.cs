using System.Text.Json;
using Vesk.Engine;
using Vesk.Engine.Platform;

/// <summary>Why a platform sign-in gave no account: the service said no, or it signed in without an id.</summary>
public enum SignInFailure { Failed, NoId }

/// <summary>
/// The platform sign-in roads the login scene and the settings share. Each ends in exactly one of its two answers,
/// and none once the asking component is gone; no line written here holds an account id or e-mail.
/// </summary>
public static class PlatformSignIn
{
    static readonly string[] GoogleFields = ["id", "email", "profile"];
    static readonly string[] FacebookPermissions = ["public_profile", "email"];
    const string FacebookProfileQuery = "/me?fields=id,name,email";

    /// <summary>A silent Google sign-in, then an interactive one when that fails; the answer is the account's e-mail.</summary>
    public static void Google(Component owner, Action<string> signedIn, Action<SignInFailure> failed) =>
        SignInServices.Google.SignIn(true, GoogleFields, result =>
        {
            if (!owner.Alive()) return;
            if (result.Success)
            {
                Log.Info("Google_SilentSignIn Success ");
                GoogleAccount(result, signedIn, failed);
                return;
            }
            Log.Info("SignIn filed: " + result.Error);
            SignInServices.Google.SignIn(false, GoogleFields, second =>
            {
                if (!owner.Alive()) return;
                if (!second.Success)
                {
                    Log.Info("SignIn filed: " + second.Error);
                    failed(SignInFailure.Failed);
                    return;
                }
                Log.Info("Google_InteractiveSignIn Success ");
                GoogleAccount(second, signedIn, failed);
            });
        });

    static void GoogleAccount(GoogleSignInResult result, Action<string> signedIn, Action<SignInFailure> failed)
    {
        if (string.IsNullOrEmpty(result.Email))
        {
            Log.Info("SignIn filed: the account has no e-mail address");
            failed(SignInFailure.NoId);
            return;
        }
        signedIn(result.Email);
    }

    /// <summary>Facebook: initialised first when it is not, the login with read permissions, then the profile's id.</summary>
    public static void Facebook(Component owner, Action<string> signedIn, Action<SignInFailure> failed)
    {
        var facebook = SignInServices.Facebook;
        if (facebook.IsInitialized)
        {
            facebook.ActivateApp();
            FacebookLogin(owner, signedIn, failed);
            return;
        }
        facebook.Init(() =>
        {
            if (!owner.Alive()) return;
            if (!SignInServices.Facebook.IsInitialized)
            {
                failed(SignInFailure.Failed);
                return;
            }
            SignInServices.Facebook.ActivateApp();
            FacebookLogin(owner, signedIn, failed);
        }, OnHideUnity);
    }

    /// <summary>The game stands still while the service covers it.</summary>
    public static void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    static void FacebookLogin(Component owner, Action<string> signedIn, Action<SignInFailure> failed) =>
        SignInServices.Facebook.LogInWithReadPermissions(FacebookPermissions, result =>
        {
            if (!owner.Alive()) return;
            if (result == null || string.IsNullOrEmpty(result.RawResult))
            {
                Log.Info("Facebook Login: no result");
                failed(SignInFailure.Failed);
                return;
            }
            SignInServices.Facebook.GraphGet(FacebookProfileQuery, graph =>
            {
                if (!owner.Alive()) return;
                if (!string.IsNullOrEmpty(graph.Error))
                {
                    Log.Info("Facebook Login Error : " + graph.Error);
                    failed(SignInFailure.Failed);
                    return;
                }
                var id = GraphId(graph.Text);
                if (id.Length == 0)
                {
                    Log.Info("Facebook Login Error");
                    failed(SignInFailure.NoId);
                    return;
                }
                // The id is what signs the account in, so the log tells only that one came.
                Log.Info("Facebook Login : (id received)");
                signedIn(id);
            });
        });

    /// <summary>The profile's "id" (a string or a number); "" when it is missing or the text is not a JSON object.</summary>
    static string GraphId(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("id", out var id)) return "";
            return id.ValueKind switch
            {
                JsonValueKind.String => id.GetString()?.Trim() ?? "",
                JsonValueKind.Number => id.GetRawText(),
                _ => "",
            };
        }
        catch (JsonException)
        {
            return "";
        }
    }

    /// <summary>Game Center: the local player's authentication; the answer is the player id.</summary>
    public static void GameCenter(Component owner, Action<string> signedIn, Action<SignInFailure> failed) =>
        SignInServices.GameCenter.Authenticate(result =>
        {
            if (!owner.Alive()) return;
            if (!result.Success)
            {
                Log.Info("Authenticate is failed! Error with code: " + result.Code + " and description: " + result.Message);
                failed(SignInFailure.Failed);
                return;
            }
            if (string.IsNullOrEmpty(result.PlayerId))
            {
                Log.Info("Authenticate is failed! Error with code: none and description: no local player id");
                failed(SignInFailure.NoId);
                return;
            }
            Log.Info("Authenticate is succeeded!");
            signedIn(result.PlayerId);
        });
}
