namespace Vesk.Engine.Platform;

/// <summary>
/// The stand-ins of the sign-in services for a desktop run and for tests: scripted answers, a journal of the calls
/// in order. A run takes its outcomes from <see cref="EnvironmentVariable"/> (e.g. "google=fail,facebook=no-id");
/// tests set the scripts on <see cref="SignInServices.StandIns"/>.
/// </summary>
public sealed class SignInStandIns
{
    public const string EnvironmentVariable = "VESK_SIGNIN";

    public const string DefaultEmail = "player@vesk.test";
    public const string DefaultGraph = "{\"id\":\"1000000001\",\"name\":\"Vesk Player\",\"email\":\"player@vesk.test\"}";
    public const string DefaultPlayerId = "G:1000000001";

    readonly FrameDelays _delays;
    readonly List<string> _journal = new();

    SignInStandIns(EngineRuntime runtime)
    {
        _delays = FrameDelays.Of(runtime);
        Google = new GoogleStandIn(this);
        Facebook = new FacebookStandIn(this);
        GameCenter = new GameCenterStandIn(this);
    }

    /// <summary>The runtime's stand-ins, made on first use with the outcomes the environment names.</summary>
    public static SignInStandIns Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<SignInStandIns>();
        if (s != null) return s;
        s = new SignInStandIns(runtime);
        s.Apply(Environment.GetEnvironmentVariable(EnvironmentVariable));
        runtime.SetService(s);
        return s;
    }

    public GoogleStandIn Google { get; }
    public FacebookStandIn Facebook { get; }
    public GameCenterStandIn GameCenter { get; }

    /// <summary>Every call the game made, in order.</summary>
    public IReadOnlyList<string> Journal => _journal;

    /// <summary>Answers queued and not yet given.</summary>
    public int Pending => _delays.Waiting;

    internal void Note(string call) => _journal.Add(call);

    internal void Answer(StandInAnswer answer, Action give)
    {
        if (answer.Never) return;
        _delays.After(answer.Frames, give);
    }

    /// <summary>
    /// Sets outcomes from a list of service=outcome pairs. An unknown service or outcome is one error line and the
    /// defaults serve for all three.
    /// </summary>
    public bool Apply(string? spec)
    {
        if (string.IsNullOrWhiteSpace(spec)) return true;
        var steps = new List<Action>();
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var service = eq < 0 ? part : part[..eq].Trim().ToLowerInvariant();
            var outcome = eq < 0 ? "" : part[(eq + 1)..].Trim().ToLowerInvariant();
            Action? step = service switch
            {
                "google" => Google.Outcome(outcome),
                "facebook" => Facebook.Outcome(outcome),
                "gamecenter" => GameCenter.Outcome(outcome),
                _ => null,
            };
            if (step == null)
            {
                Log.Error(EnvironmentVariable + ": unknown value \"" + part + "\" (google=ok|fail|unavailable|broken|never, "
                          + "facebook=ok|fail|no-result|empty|no-id|never, gamecenter=ok|fail|never); the default outcomes serve");
                return false;
            }
            steps.Add(step);
        }
        foreach (var step in steps) step();
        return true;
    }

    static string Join(IReadOnlyList<string> items) => string.Join(",", items);

    /// <summary>Google: available unless set; silent sign-in fails with "SIGN_IN_REQUIRED", interactive succeeds.</summary>
    public sealed class GoogleStandIn(SignInStandIns owner) : IGoogleSignIn
    {
        public bool Available = true;
        /// <summary>The repair's answer; a success makes the service available.</summary>
        public StandInAnswer RepairAnswer = StandInAnswer.Succeed("repaired");
        public StandInAnswer Silent = StandInAnswer.Fail("SIGN_IN_REQUIRED");
        public StandInAnswer Interactive = StandInAnswer.Succeed(DefaultEmail);

        public string? LastSignedInAccount { get; private set; }

        public bool IsAvailable()
        {
            owner.Note("google available " + (Available ? "yes" : "no"));
            return Available;
        }

        public void Repair(Action<bool> done)
        {
            owner.Note("google repair");
            var answer = RepairAnswer;
            owner.Answer(answer, () =>
            {
                if (answer.Success) Available = true;
                done(answer.Success);
            });
        }

        public void SignIn(bool silent, IReadOnlyList<string> requested, Action<GoogleSignInResult> done)
        {
            owner.Note("google " + (silent ? "silent" : "interactive") + " " + Join(requested));
            var answer = silent ? Silent : Interactive;
            owner.Answer(answer, () =>
            {
                if (answer.Success) LastSignedInAccount = answer.Text;
                done(new GoogleSignInResult(answer.Success, answer.Success ? answer.Text : "", answer.Success ? "" : answer.Text));
            });
        }

        internal Action? Outcome(string outcome) => outcome switch
        {
            "ok" => () => { }
            ,
            "fail" => () =>
            {
                Silent = StandInAnswer.Fail("SIGN_IN_REQUIRED");
                Interactive = StandInAnswer.Fail("SIGN_IN_CANCELLED");
            }
            ,
            "unavailable" => () => Available = false,
            "broken" => () =>
            {
                Available = false;
                RepairAnswer = StandInAnswer.Fail("SERVICE_INVALID");
            }
            ,
            "never" => () => Silent = Interactive = StandInAnswer.NoAnswer(),
            _ => null,
        };
    }

    /// <summary>Facebook: not initialised until <see cref="Init"/> completes; login succeeds; Graph answers the default profile.</summary>
    public sealed class FacebookStandIn(SignInStandIns owner) : IFacebookSignIn
    {
        public bool Initialized;
        public StandInAnswer InitAnswer = StandInAnswer.Succeed("initialised");
        /// <summary>Success: a result with this raw text (may be empty); failure: no result at all.</summary>
        public StandInAnswer Login = StandInAnswer.Succeed("{\"access_token\":\"stand-in\"}");
        /// <summary>Success: this JSON text; failure: this error.</summary>
        public StandInAnswer Graph = StandInAnswer.Succeed(DefaultGraph);
        /// <summary>When set, the login tells the hide callback false as it covers the game and true before it answers.</summary>
        public bool HideAroundLogin;

        Action<bool>? _onHide;

        public bool IsInitialized => Initialized;

        public void Init(Action onComplete, Action<bool> onHide)
        {
            owner.Note("facebook init");
            _onHide = onHide;
            var answer = InitAnswer;
            owner.Answer(answer, () =>
            {
                if (answer.Success) Initialized = true;
                onComplete();
            });
        }

        public void ActivateApp() => owner.Note("facebook activate");

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult?> done)
        {
            owner.Note("facebook login " + Join(permissions));
            var answer = Login;
            var hide = HideAroundLogin ? _onHide : null;
            hide?.Invoke(false);
            owner.Answer(answer, () =>
            {
                hide?.Invoke(true);
                done(answer.Success ? new FacebookLoginResult(answer.Text) : null);
            });
        }

        public void GraphGet(string query, Action<FacebookGraphResult> done)
        {
            owner.Note("facebook graph " + query);
            var answer = Graph;
            owner.Answer(answer, () => done(answer.Success ? new FacebookGraphResult(null, answer.Text) : new FacebookGraphResult(answer.Text, "")));
        }

        internal Action? Outcome(string outcome) => outcome switch
        {
            "ok" => () => { }
            ,
            "fail" => () => Graph = StandInAnswer.Fail("(#200) stand-in Graph error"),
            "no-result" => () => Login = StandInAnswer.Fail("no result"),
            "empty" => () => Login = StandInAnswer.Succeed(""),
            "no-id" => () => Graph = StandInAnswer.Succeed("{\"name\":\"Vesk Player\"}"),
            "never" => () => Login = StandInAnswer.NoAnswer(),
            _ => null,
        };
    }

    /// <summary>Game Center: authenticates the local player "G:1000000001" unless set.</summary>
    public sealed class GameCenterStandIn(SignInStandIns owner) : IGameCenter
    {
        /// <summary>Success: the player id; failure: the message, with <see cref="StandInAnswer.Code"/>.</summary>
        public StandInAnswer Authentication = StandInAnswer.Succeed(DefaultPlayerId);

        public void Authenticate(Action<GameCenterResult> done)
        {
            owner.Note("gamecenter authenticate");
            var answer = Authentication;
            owner.Answer(answer, () => done(answer.Success
                ? new GameCenterResult(true, answer.Text, "", "")
                : new GameCenterResult(false, "", answer.Code.Length > 0 ? answer.Code : "2", answer.Text)));
        }

        internal Action? Outcome(string outcome) => outcome switch
        {
            "ok" => () => { }
            ,
            "fail" => () => Authentication = StandInAnswer.Fail("The player is not signed in.", code: "6"),
            "never" => () => Authentication = StandInAnswer.NoAnswer(),
            _ => null,
        };
    }
}
