using System.Security.Cryptography;
using System.Text;

namespace Vantor.Online;

/// <summary>
/// The headset platform of the simulated headset: it starts at once and signs in a desk user whose 64-bit id comes
/// from the installation's player id (so each installation is its own account, and stays it across runs), and
/// hands out a fresh random proof on every call. The server ignores the proof, as it ignores a real one.
/// </summary>
public sealed class SimulatedHeadsetPlatform : IHeadsetPlatform
{
    private readonly Func<string> _installation;
    private bool _initialized;

    /// <param name="installation">The installation's player id, read when the user is asked for.</param>
    public SimulatedHeadsetPlatform(Func<string> installation) => _installation = installation;

    public bool IsPlatformInitialized => _initialized;

    public void AsyncInitialize(string appId, Action<PlatformAnswer<HeadsetInitResult?>> done) =>
        PlatformCallbacks.Later(() =>
        {
            _initialized = true;
            done(new PlatformAnswer<HeadsetInitResult?>(false, HeadsetInitResult.Success));
        });

    public void GetLoggedInUser(Action<PlatformAnswer<HeadsetUser>> done)
    {
        var id = UserIdOf(_installation());
        PlatformCallbacks.Later(() => done(new PlatformAnswer<HeadsetUser>(false, new HeadsetUser(id, $"desk_{id % 10000:0000}", "Desk Player"))));
    }

    public void GetUserProof(Action<PlatformAnswer<string>> done)
    {
        var proof = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        PlatformCallbacks.Later(() => done(new PlatformAnswer<string>(false, proof)));
    }

    /// <summary>A stable, never zero, 64-bit id for an installation (zero would mean "no user" to the account).</summary>
    public static ulong UserIdOf(string installation)
    {
        var hash = BitConverter.ToUInt64(SHA256.HashData(Encoding.UTF8.GetBytes("desk-headset:" + installation)));
        return hash == 0 ? 1 : hash;
    }
}
