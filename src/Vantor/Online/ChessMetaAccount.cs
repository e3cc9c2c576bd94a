
using Vantor.Core;
using Vantor.Platform.Services;

namespace Vantor.Online;

/// <summary>
/// The headset platform's user account: signs in once per attempt and fetches a fresh user proof for the server's
/// greeting. Where the platform is missing (every build but the headset's), the sign-in fails with a warning and
/// the installation's own identity stays in use.
/// </summary>
public static class ChessMetaAccount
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

    public static Phase State { get; private set; } = Phase.Off;

    public static bool SignedIn => State == Phase.SignedIn;

    /// <summary>The platform user's identifier, a 64-bit unsigned integer in decimal.</summary>
    public static string UserId { get; private set; } = "";

    public static string Name { get; private set; } = "";

    /// <summary>The headset platform in use; this desktop has none, so its sign-in always fails.</summary>
    internal static IHeadsetPlatform Platform { get; set; } = new AbsentHeadsetPlatform();

    /// <summary>True when signed in; waits at most about ten seconds. The phone build never signs in.</summary>
    public static Task<bool> SignInAsync() => SignInAsync(phoneBuild: !ChessFrontend.Current.UsesHeadsetAccount);

    internal static async Task<bool> SignInAsync(bool phoneBuild)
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
    public static async Task<string?> ProofAsync()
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

    /// <summary>Forgets the sign-in, as a new run of the app would start.</summary>
    internal static void Reset()
    {
        State = Phase.Off;
        UserId = "";
        Name = "";
    }

    private static void StartSignIn()
    {
        State = Phase.Starting;
        try
        {
            if (Platform.IsPlatformInitialized)
            {
                Platform.GetLoggedInUser(OnUser);
                return;
            }

            Platform.AsyncInitialize(AppId, answer =>
            {
                if (!answer.IsError && answer.Data == HeadsetInitResult.Success)
                {
                    Platform.GetLoggedInUser(OnUser);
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

    private static void OnUser(PlatformAnswer<HeadsetUser> answer)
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
    private static void Fail(string reason)
    {
        Log.Warning("Chess: " + reason + "; using the device account.");
        State = Phase.Failed;
    }
}
