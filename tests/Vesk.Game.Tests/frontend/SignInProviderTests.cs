using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>Each sign-in provider's road through the stand-ins: its log lines, the login it sends or that none goes.</summary>
[Collection("net")]
public sealed class SignInProviderTests : LoginSceneTestBase
{
    /// <summary>
    /// Other information lines are filtered out by these prefixes. A provider message that starts
    /// differently would go unnoticed until its prefix is added here.
    /// </summary>
    static readonly string[] ProviderPrefixes = ["OnClick_", "Google", "SignIn filed", "Facebook", "Authenticate"];

    string[] ProviderLines() => Logs.Infos.Where(l => ProviderPrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    void ToChoices()
    {
        StartNewPlayer();
        Tap("Agree");
    }

    /// <summary>The platform and account id of every login the peer received.</summary>
    (byte, string)[] LoginsSent() =>
        Logins(Login.Peer).Select(f =>
        {
            // The body begins with a 16-bit value that is skipped. The platform byte and the
            // account id follow, and they have to be read in this order.
            var r = f.BodyReader();
            r.ReadUInt16();
            return (r.ReadByte(), PeerServer.ReadS(r));
        }).ToArray();

    /// <summary>
    /// Logged when Google is not available. The spelling is part of the match, so it has to stay as
    /// the game writes it.
    /// </summary>
    const string Available = "Google Api not avaliable on current device, trying to resolve";

    /// <summary>
    /// The last column is the platform number and the id, split at the space: 2 is Google, 3
    /// Facebook, 4 Game Center. Null means that no login may be sent. The success lines end in a
    /// space with nothing after it, because the id is kept out of the log.
    /// </summary>
    public static TheoryData<string, string, string[], string?> Cases() => new()
    {
        { "google", "silent fails, interactive succeeds",
            ["OnClick_Google", "Google Enable", "SignIn filed: SIGN_IN_REQUIRED", "Google_InteractiveSignIn Success "], "2 player@vesk.test" },
        { "google", "silent succeeds", ["OnClick_Google", "Google Enable", "Google_SilentSignIn Success "], "2 quiet@vesk.test" },
        { "google", "both fail", ["OnClick_Google", "Google Enable", "SignIn filed: SIGN_IN_REQUIRED", "SignIn filed: SIGN_IN_CANCELLED"], null },
        { "google", "unavailable, repair fails", ["OnClick_Google", Available, "Google UnEnable"], null },
        { "google", "an empty e-mail", ["OnClick_Google", "Google Enable", "SignIn filed: SIGN_IN_REQUIRED", "Google_InteractiveSignIn Success ",
            "SignIn filed: the account has no e-mail address"], null },
        { "facebook", "not initialised", ["OnClick_Facebook", "Facebook Login : (id received)"], "3 1000000001" },
        { "facebook", "initialised", ["OnClick_Facebook", "Facebook Login : (id received)"], "3 1000000001" },
        { "facebook", "no result", ["OnClick_Facebook", "Facebook Login: no result"], null },
        { "facebook", "an empty raw result", ["OnClick_Facebook", "Facebook Login: no result"], null },
        { "facebook", "a Graph error", ["OnClick_Facebook", "Facebook Login Error : (#100) bad"], null },
        { "facebook", "an empty id", ["OnClick_Facebook", "Facebook Login Error"], null },
        { "gamecenter", "success", ["OnClick_Gamecenter", "Authenticate is succeeded!"], "4 G:1000000001" },
        { "gamecenter", "failure", ["OnClick_Gamecenter", "Authenticate is failed! Error with code: 6 and description: not signed in"], null },
        { "gamecenter", "an empty id", ["OnClick_Gamecenter", "Authenticate is failed! Error with code: none and description: no local player id"], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_provider_logs_its_road_and_signs_in_with_its_platform_and_id_or_sends_nothing(string provider, string script, string[] lines, string? login)
    {
        var s = StandIns;
        switch (script)
        {
            case "silent succeeds": s.Google.Silent = StandInAnswer.Succeed("quiet@vesk.test"); break;
            case "both fail": s.Google.Interactive = StandInAnswer.Fail("SIGN_IN_CANCELLED"); break;
            case "unavailable, repair fails": s.Google.Available = false; s.Google.RepairAnswer = StandInAnswer.Fail("broken"); break;
            case "an empty e-mail": s.Google.Interactive = StandInAnswer.Succeed(""); break;
            case "initialised": s.Facebook.Initialized = true; break;
            case "no result": s.Facebook.Login = StandInAnswer.Fail("none"); break;
            case "an empty raw result": s.Facebook.Login = StandInAnswer.Succeed(""); break;
            case "a Graph error": s.Facebook.Graph = StandInAnswer.Fail("(#100) bad"); break;
            case "an empty id": s.Facebook.Graph = StandInAnswer.Succeed("{\"id\":\"\",\"name\":\"Nobody\"}"); s.GameCenter.Authentication = StandInAnswer.Succeed(""); break;
            case "failure": s.GameCenter.Authentication = StandInAnswer.Fail("not signed in", code: "6"); break;
        }
        ToChoices();
        var button = provider switch { "google" => "Google", "facebook" => "Facebook", _ => "GameCenter" };
        // Game Center's button is hidden on this platform; a platform that has it shows it in Google's place.
        if (provider == "gamecenter")
        {
            var select = Vesk.Engine.Object.FindObjectsOfType<UILoginSelect>().Single();
            select.m_goGoogle!.SetActive(false);
            select.m_goGameCenter!.SetActive(true);
        }
        Choose(button);

        Assert.Equal(lines, ProviderLines());
        if (login == null)
        {
            // A few more frames give a login sent by mistake time to reach the peer before its
            // absence is checked.
            Host.Step(10);
            Assert.Empty(LoginsSent());
            Assert.Equal(["PanelLoginSelect"], Panels());
            // The error toast is expected when a provider succeeds with an empty account id. With
            // these cases that means Google's empty e-mail and Game Center's empty id, while
            // Facebook's empty answers show no toast.
            Assert.Equal(script.Contains("empty", StringComparison.Ordinal) && provider != "facebook" && script != "an empty raw result" ? ["error 2"] : [], Toasts());
            Assert.Equal("", Prefs.GetString(_JX_._PM_.ZORVEK_USER_ID));
            return;
        }
        // Waits for the one login to arrive, since LoginsSent reads what the peer has received so
        // far.
        FramesOf(Login.Peer, 11, 18, 1);
        var parts = login.Split(' ');
        Assert.Equal([(byte.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1])], LoginsSent());
        Assert.True(StepUntil(() => Shown("PanelNickName")), "the new account is not asked for a nickname");
        // The order of calls is checked as well. A silent success leaves out Google's interactive
        // call, and an initialised Facebook leaves out "facebook init" but is still activated.
        var expectedCalls = provider switch
        {
            "google" => script == "silent succeeds" ? new[] { "google available yes", "google silent id,email,profile" }
                : ["google available yes", "google silent id,email,profile", "google interactive id,email,profile"],
            "facebook" => script == "initialised"
                ? new[] { "facebook activate", "facebook login public_profile,email", "facebook graph /me?fields=id,name,email" }
                : ["facebook init", "facebook activate", "facebook login public_profile,email", "facebook graph /me?fields=id,name,email"],
            _ => ["gamecenter authenticate"],
        };
        Assert.Equal(expectedCalls, StandIns.Journal);
        // The account id must not turn up in any log line at any level.
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains(parts[1], StringComparison.Ordinal));
    }

    /// <summary>
    /// The first press logs the same three lines as a failed repair and sends no login. The
    /// difference shows on the second press, which finds Google available and signs in.
    /// </summary>
    [Fact]
    public void Unavailable_google_is_repaired_and_the_next_press_signs_in()
    {
        StandIns.Google.Available = false;
        ToChoices();
        Choose("Google");
        Assert.Equal(["OnClick_Google", Available, "Google UnEnable"], ProviderLines());
        Assert.Empty(LoginsSent());
        Choose("Google");
        FramesOf(Login.Peer, 11, 18, 1);
        Assert.Equal([((byte)2, "player@vesk.test")], LoginsSent());
    }

    [Fact]
    public void The_game_stands_still_while_facebook_covers_it_and_runs_again_when_it_answers()
    {
        StandIns.Facebook.HideAroundLogin = true;
        ToChoices();
        Tap("Facebook");
        // Stops at the moment the login has been asked for and not yet answered, the span in which
        // time must stand still.
        Assert.True(Host.RunUntil(() => StandIns.Journal.Contains("facebook login public_profile,email"), 60));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Host.RunUntil(() => StandIns.Pending == 0, 60));
        // The answer is out when nothing is pending, and the game gets one more frame to set its
        // clock going again.
        Host.Step();
        Assert.Equal(1f, Time.timeScale);
        FramesOf(Login.Peer, 11, 18, 1);
    }

    /// <summary>
    /// The silent sign-in fails by default, so the press goes on to the interactive one, which
    /// stays open. The choices must remain usable meanwhile, which the guest login then proves.
    /// </summary>
    [Fact]
    public void A_sign_in_that_never_answers_leaves_the_choices_open()
    {
        StandIns.GameCenter.Authentication = StandInAnswer.NoAnswer();
        StandIns.Google.Interactive = StandInAnswer.NoAnswer();
        ToChoices();
        Choose("Google");
        Host.Step(60);
        Assert.Equal(["PanelLoginSelect"], Panels());
        Assert.Empty(LoginsSent());
        Tap("Guest");
        Tap("OK", "OKCancel");
        FramesOf(Login.Peer, 11, 18, 1);
    }
}
