
namespace Vantor.Online;

/// <summary>An answer of the headset platform: an error flag and the data, delivered on the main thread.</summary>
public readonly record struct PlatformAnswer<T>(bool IsError, T? Data);

public enum HeadsetInitResult
{
    Success,
    Unavailable,
    Failed,
}

/// <summary>The signed-in headset user: the platform's 64-bit identifier, user name and display name.</summary>
public sealed record HeadsetUser(ulong Id, string? OculusId, string? DisplayName);

/// <summary>The few calls of the headset platform's SDK the account needs; each answers later through its callback.</summary>
public interface IHeadsetPlatform
{
    bool IsPlatformInitialized { get; }

    void AsyncInitialize(string appId, Action<PlatformAnswer<HeadsetInitResult?>> done);

    void GetLoggedInUser(Action<PlatformAnswer<HeadsetUser>> done);

    void GetUserProof(Action<PlatformAnswer<string>> done);
}

/// <summary>
/// The platform on a machine without the headset runtime: initialisation answers "Unavailable" on the main thread,
/// so the sign-in fails the ordinary way and online play goes on with the device account.
/// </summary>
public sealed class AbsentHeadsetPlatform : IHeadsetPlatform
{
    public bool IsPlatformInitialized => false;

    public void AsyncInitialize(string appId, Action<PlatformAnswer<HeadsetInitResult?>> done) =>
        PlatformCallbacks.Later(() => done(new PlatformAnswer<HeadsetInitResult?>(false, HeadsetInitResult.Unavailable)));

    public void GetLoggedInUser(Action<PlatformAnswer<HeadsetUser>> done) =>
        PlatformCallbacks.Later(() => done(new PlatformAnswer<HeadsetUser>(true, null)));

    public void GetUserProof(Action<PlatformAnswer<string>> done) =>
        PlatformCallbacks.Later(() => done(new PlatformAnswer<string>(true, null)));
}

/// <summary>How the platforms of this machine answer: later, never inside the call, as the real SDK's callbacks do.</summary>
internal static class PlatformCallbacks
{
    public static void Later(Action answer)
    {
        if (SynchronizationContext.Current is { } main)
        {
            main.Post(_ => answer(), null);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(_ => answer());
        }
    }
}
