using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;

namespace Vantor.Online;

/// <summary>
/// The headset platform's user account: signs in once per attempt and fetches a fresh user proof for the server's
/// greeting. Where the platform is missing (every build but the headset's), the sign-in fails with a warning and
/// the installation's own identity stays in use. The installation's identity owns one; it lives as long as the game.
/// </summary>
public sealed class ChessMetaAccount
{
    /// <summary>The application's identifier on the headset platform.</summary>
    public const string AppId = "vantor-chess";
    public const double ProofTimeoutSeconds = 5.0;
    public const double SignInTimeoutSeconds = 10.0;

    public enum Phase
    {
        Off = 0,
        Starting = 1,
        SignedIn = 2,
        Failed = 3,
    }

    private readonly Func<string> _installation;
    private IHeadsetPlatform? _platform;

    /// <param name="installation">The installation's player id, which the simulated headset's account is made from.</param>
    public ChessMetaAccount(Func<string> installation) => _installation = installation;

    public Phase State { get; private set; } = Phase.Off;

    public bool SignedIn => State == Phase.SignedIn;

    /// <summary>The platform user's identifier, a 64-bit unsigned integer in decimal.</summary>
    public string UserId { get; private set; } = "";

    public string Name { get; private set; } = "";

    /// <summary>
    /// The headset platform in use. Unless one was given, it follows the running headset: the simulated headset
    /// brings a platform that signs in a desk user of this installation; anything else on this machine (no headset,
    /// or a real one without its vendor's platform) has none, so the sign-in fails.
    /// </summary>
    public IHeadsetPlatform Platform
    {
        get => _platform ?? (Runtime.Current.Headset is SimulatedHeadset
            ? new SimulatedHeadsetPlatform(_installation)
            : new AbsentHeadsetPlatform());
        internal set => _platform = value;
    }

    /// <summary>True when signed in; waits at most about ten seconds. The phone build never signs in.</summary>
    public Task<bool> SignInAsync() => SignInAsync(phoneBuild: !ChessFrontend.Current.UsesHeadsetAccount);

    internal async Task<bool> SignInAsync(bool phoneBuild)
    {
        if (phoneBuild)
        {
            return false;
        }

        if (State is Phase.Off or Phase.Failed)
        {
            StartSignIn();
        }

        var waited = 0.0;
        while (State == Phase.Starting && waited < SignInTimeoutSeconds)
        {
            await Task.Delay(100);
            waited += 0.1;
        }

        return SignedIn;
    }

    /// <summary>A fresh user proof, or null when not signed in, refused, or not there within five seconds.</summary>
    public async Task<string?> ProofAsync()
    {
        if (!SignedIn)
        {
            return null;
        }

        var answer = new TaskCompletionSource<PlatformAnswer<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        Platform.GetUserProof(a => answer.TrySetResult(a));
        var first = await Task.WhenAny(answer.Task, Task.Delay(TimeSpan.FromSeconds(ProofTimeoutSeconds)));
        if (first != answer.Task)
        {
            return null;
        }

        var proof = answer.Task.Result;
        return proof.IsError ? null : proof.Data;
    }

    private void StartSignIn()
    {
        State = Phase.Starting;
        try
        {
            var platform = Platform;
            if (platform.IsPlatformInitialized)
            {
                platform.GetLoggedInUser(OnUser);
                return;
            }

            platform.AsyncInitialize(AppId, answer =>
            {
                if (!answer.IsError && answer.Data == HeadsetInitResult.Success)
                {
                    platform.GetLoggedInUser(OnUser);
                }
                else
                {
                    Fail($"the Meta platform did not start ({answer.Data?.ToString() ?? ""})");
                }
            });
        }
        catch (Exception ex)
        {
            Fail("the Meta platform could not start: " + ex.Message);
        }
    }

    private void OnUser(PlatformAnswer<HeadsetUser> answer)
    {
        if (answer.IsError || answer.Data is not { Id: not 0 } user)
        {
            Fail("no signed-in Meta user");
            return;
        }

        UserId = user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Name = string.IsNullOrEmpty(user.OculusId) ? user.DisplayName ?? "" : user.OculusId;
        Log.Info("Chess: signed in with Meta as " + Name + ".");
        State = Phase.SignedIn;
    }

    // The state changes last: a waiting sign-in may resume on another thread the moment it does.
    private void Fail(string reason)
    {
        Log.Warning("Chess: " + reason + "; using the device account.");
        State = Phase.Failed;
    }
}
