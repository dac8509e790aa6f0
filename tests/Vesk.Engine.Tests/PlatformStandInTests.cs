using Vesk.Engine.Platform;

namespace Vesk.Engine.Tests;

/// <summary>The sign-in stand-ins: when they answer, what their scripts and the environment make them answer, the journal.</summary>
public class PlatformStandInTests : EngineTest
{
    /// <summary>
    /// Looked up afresh on each use, so a test that builds another host reads the set now in force
    /// and not one kept from before.
    /// </summary>
    static SignInStandIns StandIns => SignInServices.StandIns;

    [Fact]
    public void Answers_come_on_a_later_frame_never_inside_the_call_and_a_scripted_delay_or_silence_holds()
    {
        var google = SignInServices.Google;
        GoogleSignInResult? silent = null, interactive = null;
        google.SignIn(true, ["id"], r => silent = r);
        Assert.Null(silent);
        // One frame short of the default delay must still leave the result null; the single step
        // after it delivers the answer. The pair pins the exact frame.
        Host.Step(StandInAnswer.DefaultFrames - 1);
        Assert.Null(silent);
        Host.Step();
        Assert.Equal(new GoogleSignInResult(false, "", "SIGN_IN_REQUIRED"), silent);

        // The scripted delay replaces the default one for this answer, so three steps are enough
        // to receive it.
        StandIns.Google.Interactive = StandInAnswer.Succeed("x@vesk.test").After(3);
        google.SignIn(false, ["id", "email"], r => interactive = r);
        Host.Step(3);
        Assert.Equal(new GoogleSignInResult(true, "x@vesk.test", ""), interactive);
        Assert.Equal("x@vesk.test", google.LastSignedInAccount);

        StandIns.GameCenter.Authentication = StandInAnswer.NoAnswer();
        GameCenterResult? auth = null;
        SignInServices.GameCenter.Authenticate(r => auth = r);
        Host.Step(100);
        Assert.Null(auth);
        // Silence leaves nothing queued: after 100 frames the request is neither answered nor
        // pending.
        Assert.Equal(0, StandIns.Pending);
        // The journal takes a request when it is made, so the unanswered Game Center call is
        // listed too. Scopes are joined by commas.
        Assert.Equal(["google silent id", "google interactive id,email", "gamecenter authenticate"], StandIns.Journal);
    }

    [Fact]
    public void The_defaults_answer_as_a_signed_in_player_would()
    {
        var fb = SignInServices.Facebook;
        Assert.False(fb.IsInitialized);
        var steps = new List<string>();
        // The flag is read inside the callback, so "init True" also proves that it was set before
        // the callback ran. The second callback must stay unused, or a "shown" entry would break
        // the list.
        fb.Init(() => steps.Add("init " + fb.IsInitialized), shown => steps.Add("shown " + shown));
        Host.Step(StandInAnswer.DefaultFrames);
        fb.LogInWithReadPermissions(["email"], r => steps.Add("login " + (r?.RawResult?.Length > 0)));
        fb.GraphGet("/me", r => steps.Add("graph " + r.Text));
        SignInServices.GameCenter.Authenticate(r => steps.Add("player " + r.PlayerId));
        Host.Step(StandInAnswer.DefaultFrames);
        // Three requests made in the same frame are answered in the order of the calls.
        Assert.Equal(["init True", "login True", "graph " + SignInStandIns.DefaultGraph, "player G:1000000001"], steps);
        Assert.True(SignInServices.Google.IsAvailable());
    }

    /// <summary>
    /// Each row pairs a setting with the joined text of the answers. The Facebook row has a capital
    /// and stray spaces, so names must match without regard to either.
    /// </summary>
    public static TheoryData<string, string> Outcomes() => new()
    {
        { "google=fail", "google: silent SIGN_IN_REQUIRED, interactive SIGN_IN_CANCELLED" },
        { "google=unavailable", "google unavailable, repair True" },
        { "google=broken", "google unavailable, repair False" },
        { " Facebook = no-id , gamecenter=fail", "facebook graph {\"name\":\"Vesk Player\"}; gamecenter 6 The player is not signed in." },
        { "facebook=empty", "facebook login ''" },
        { "facebook=no-result", "facebook login none" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_person_picks_outcomes_through_the_environment(string spec, string expected)
    {
        Environment.SetEnvironmentVariable(SignInStandIns.EnvironmentVariable, spec);
        try
        {
            using var capture = Log.Capture();
            using var host = new HeadlessHost();
            var s = StandIns;
            var seen = new List<string>();
            if (spec.Contains("google", StringComparison.Ordinal))
            {
                if (!SignInServices.Google.IsAvailable()) SignInServices.Google.Repair(ok => seen.Add("google unavailable, repair " + ok));
                else
                {
                    SignInServices.Google.SignIn(true, [], r => seen.Add("google: silent " + r.Error));
                    SignInServices.Google.SignIn(false, [], r => seen.Add("interactive " + r.Error));
                }
            }
            if (spec.Contains("no-id", StringComparison.Ordinal)) SignInServices.Facebook.GraphGet("/me", r => seen.Add("facebook graph " + r.Text));
            if (spec.Contains("gamecenter", StringComparison.Ordinal)) SignInServices.GameCenter.Authenticate(r => seen.Add("gamecenter " + r.Code + " " + r.Message));
            // Matched whole, since "no-id" also concerns Facebook but is tried through the graph
            // call above.
            if (spec is "facebook=empty" or "facebook=no-result")
                SignInServices.Facebook.LogInWithReadPermissions([], r => seen.Add("facebook login " + (r == null ? "none" : "'" + r.RawResult + "'")));
            host.Step(StandInAnswer.DefaultFrames);
            // Only the "google=fail" row starts with "google:", and its two answers are joined by
            // a comma; the row with two services uses a semicolon. With no answer at all, the
            // index fails the test.
            Assert.Equal(expected, string.Join(seen[0].StartsWith("google:", StringComparison.Ordinal) ? ", " : "; ", seen));
            Assert.Same(s, StandIns);
            Assert.Empty(capture.Errors);
        }
        finally
        {
            // Null removes the variable, so later tests in this process start from the defaults,
            // even when an assertion above has thrown.
            Environment.SetEnvironmentVariable(SignInStandIns.EnvironmentVariable, null);
        }
    }

    [Theory]
    [InlineData("google=maybe")]
    [InlineData("facebook=fail,twitter=ok")]
    [InlineData("gamecenter")]
    public void An_unknown_value_is_one_error_line_and_the_defaults_serve(string spec)
    {
        Environment.SetEnvironmentVariable(SignInStandIns.EnvironmentVariable, spec);
        try
        {
            using var capture = Log.Capture();
            using var host = new HeadlessHost();
            var s = StandIns;
            // Exactly one matching line is allowed, even for the setting that holds two pairs.
            Assert.Single(capture.Errors, e => e.StartsWith(SignInStandIns.EnvironmentVariable + ": unknown value", StringComparison.Ordinal));
            Assert.True(s.Google.Available);
            Assert.True(s.Facebook.Graph.Success);
            Assert.True(s.GameCenter.Authentication.Success);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SignInStandIns.EnvironmentVariable, null);
        }
    }

    [Fact]
    public void Links_go_to_the_runtime_s_opener_and_a_run_without_one_only_logs()
    {
        Application.OpenURL("https://vesk.test/a");
        Assert.Equal(["https://vesk.test/a"], Host.Urls.Opened);

        using var capture = Log.Capture();
        // The new runtime takes over from the host's and has no opener, so the second link ends as
        // one information line.
        using var bare = new EngineRuntime(new ManualClock());
        Application.OpenURL("https://vesk.test/b");
        Assert.Equal(["no URL opener; not opened: https://vesk.test/b"], capture.Infos);
    }
}
