/*
 * Takes the login service through guest sign-in, renaming, logout, session expiry and account
 * sign-in, and checks the state, kind and player id it reports afterwards. Each test has its own
 * ServiceWorld, whose cloud client the service signs in on and the tests sometimes use directly.
 * The order of calls matters: a logout keeps the stored session, and clearing that session works
 * only while signed out. Account sign-in first asks the platform for a code and then offers it to
 * the cloud; PlatformWithAccount plays a platform that answers.
 */
using Cloud;
using R3;
using Services;
using Services.Auth;

namespace Game.Tests.Services;

public sealed class LoginServiceTests
{
    [Fact]
    public void A_guest_signs_in_changes_the_name_and_every_name_write_is_told_even_an_unchanged_one()
    {
        using var w = new ServiceWorld();
        var login = LoginServiceFacade.Instance;
        var names = new List<string>();
        // Subscribing delivers the current value at once, so the list opens with the name held
        // before the sign-in.
        using var _ = login.Username.Subscribe(names.Add);

        w.Run(login.LoginAsGuestAsync());
        var guestName = login.Username.CurrentValue;
        w.Run(login.ChangeUsernameAsync("  Magnus "));
        // An R3 reactive property by default drops a value equal to its current one, so this
        // second, equal write shows that subscribers are told all the same.
        w.Run(login.ChangeUsernameAsync("Magnus"));

        Assert.Equal((LoginState.SignedIn, LoginType.Anonymous), (login.State, login.Type.CurrentValue));
        Assert.Equal(CloudServices.Instance.Client.Auth.PlayerId, login.PlayerID);
        Assert.StartsWith("Guest#", guestName);
        Assert.Equal(["", guestName, "Magnus", "Magnus"], names); // the name the backend keeps, told twice
        Assert.True(File.Exists(Path.Combine(w.Preferences.Folder, CloudServices.SessionTokenFileName)));
    }

    [Fact]
    public void Logout_keeps_the_stored_sign_in_so_the_guest_resumes_and_clearing_it_while_signed_out_makes_a_new_guest()
    {
        using var w = new ServiceWorld();
        var login = new LoginService();

        w.Run(login.LoginAsGuestAsync());
        var first = login.PlayerID;
        w.Run(login.LoginAsGuestAsync()); // already signed in: nothing new
        w.Run(login.ClearSessionAsync()); // signed in: clears nothing
        w.Run(login.Logout());
        // Taken now because the sign-ins below change these values. The player id outlives the
        // logout; only the state, the kind and the cloud's own sign-in are reset.
        var afterLogout = (login.State, login.Type.CurrentValue, login.PlayerID, CloudServices.Instance.Client.Auth.IsSignedIn);
        w.Run(login.LoginAsGuestAsync());
        var resumed = login.PlayerID;
        w.Run(login.Logout());
        // Signed out this time, so the stored session really goes and the next sign-in gets a new
        // id.
        w.Run(login.ClearSessionAsync());
        w.Run(login.LoginAsGuestAsync());

        Assert.True(w.Logger.Contains("Still signed-in!"));
        Assert.Equal((LoginState.SignedOut, LoginType.None, first, false), afterLogout);
        Assert.Equal(first, resumed);
        Assert.NotEqual(first, login.PlayerID);
        Assert.Equal(LoginState.SignedIn, login.State);
    }

    [Fact]
    public void An_expired_session_is_heard_once_and_a_later_sign_in_on_the_cloud_is_not_heard_until_the_service_signs_in_again()
    {
        using var w = new ServiceWorld(o => o.AccessTokenLifetime = TimeSpan.FromMinutes(5));
        var login = new LoginService();
        w.Run(login.LoginAsGuestAsync());

        // Advancing by exactly the token's lifetime is enough: the token no longer counts as valid
        // at its end.
        w.Clock.Advance(TimeSpan.FromMinutes(5));
        var refused = w.Fails<CloudAuthException>(login.ChangeUsernameAsync("Late"));
        // The state follows an event rather than the refused call, so frames are run until it has
        // arrived.
        w.RunUntil(() => login.State == LoginState.Expired, "the expired event");
        var auth = CloudServices.Instance.Client.Auth;
        auth.SignOut();
        // Signs in on the cloud client itself, behind the service's back.
        w.Run(auth.SignInAnonymouslyAsync());
        // Gives an event from that sign-in time to arrive; without these frames an unchanged state
        // would prove nothing.
        w.World.RunFrames(3);
        var unheard = login.State;
        w.Run(login.Logout());
        var loggedOut = (login.State, login.Type.CurrentValue);

        Assert.Equal(CloudErrorReasons.TokenExpired, refused.ErrorCode);
        Assert.Equal(LoginState.Expired, unheard);
        Assert.Equal((LoginState.SignedOut, LoginType.None), loggedOut);
        Assert.True(auth.IsSignedIn); // a logout while expired leaves the cloud alone
    }

    [Fact]
    public void An_account_sign_in_without_a_platform_account_times_out_after_ten_seconds()
    {
        using var w = new ServiceWorld();
        var login = new LoginService();
        double? refusedAt = null; // the platform's refusal comes in the frame after the wait began
        w.Logger.LineWritten += line =>
        {
            if (line.Text.Contains("Failed to retrieve Google play games authorization code")) refusedAt ??= w.World.Time.GameTime;
        };

        // Steps of a quarter second reach ten seconds in about 40 frames and keep the measured
        // time accurate to a frame.
        var failed = w.Fails<TimeoutException>(login.LoginAsUserAsync(), frameSeconds: 0.25f);

        Assert.Equal("Google Play Login has timed out!", failed.Message);
        // The kind stays Steam after the failure, so only the state tells whether anybody is
        // signed in.
        Assert.Equal((LoginState.SignedOut, LoginType.Steam), (login.State, login.Type.CurrentValue));
        Assert.False(login.IsAuthInitialized);
        Assert.NotNull(refusedAt);
        // The clock is read at the refusal, a frame after the wait began, so the measured span
        // falls just short of ten seconds, at about 9.75.
        Assert.InRange(w.World.Time.GameTime - refusedAt.Value, 9.5, 10.0);
    }

    [Fact]
    public void An_access_code_the_cloud_refuses_fails_the_sign_in_and_leaves_the_player_signed_out()
    {
        using var w = new ServiceWorld();
        var platform = new PlatformWithAccount("code-from-the-platform");
        var login = new LoginService(platform);

        var refused = w.Fails<CloudAuthException>(login.LoginAsUserAsync());

        Assert.Equal(CloudErrorReasons.NotAvailable, refused.ErrorCode);
        // Unlike in the timeout case the platform did its part here; it is the cloud that refuses.
        Assert.True(login.IsAuthInitialized);
        Assert.True(platform.AskedForAFreshCode);
        Assert.Equal((LoginState.SignedOut, LoginType.Steam), (login.State, login.Type.CurrentValue));
        // The code is a credential and must not reach the log, not even when the sign-in fails.
        Assert.False(w.Logger.Contains("code-from-the-platform"));
    }

    [Fact]
    public void An_account_sign_in_while_a_guest_is_signed_in_changes_only_the_kind()
    {
        using var w = new ServiceWorld();
        var login = new LoginService();
        w.Run(login.LoginAsGuestAsync());
        var id = login.PlayerID;

        // No platform account is given, yet this does not time out: with a player already signed
        // in, the service does not wait for a code.
        w.Run(login.LoginAsUserAsync());

        Assert.Equal((LoginState.SignedIn, LoginType.Steam, id), (login.State, login.Type.CurrentValue, login.PlayerID));
        Assert.Single(w.Logger.Lines, l => l.Text == "Still signed-in!");
    }

    /// <summary>A platform sign-in that succeeds and hands out the given code in a later frame.</summary>
    private sealed class PlatformWithAccount(string code) : IPlatformGameServicesSignIn
    {
        public bool AskedForAFreshCode { get; private set; }

        /// <summary>
        /// Posted rather than called directly, so the caller has returned before the answer comes
        /// and must be able to wait for it.
        /// </summary>
        public void Authenticate(Action<PlatformSignInStatus> onStatus) =>
            Engine.World.Current.MainThread.Post(() => onStatus(PlatformSignInStatus.Success));

        public void RequestServerSideAccess(bool forceRefreshToken, Action<string> onCode)
        {
            // Noted at the request itself, before the code is delivered.
            AskedForAFreshCode = forceRefreshToken;
            Engine.World.Current.MainThread.Post(() => onCode(code));
        }
    }
}
