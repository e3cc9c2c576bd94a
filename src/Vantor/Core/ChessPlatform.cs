
namespace Vantor.Core;

/// <summary>Which front-end this build is, and whether clean mode was asked for.</summary>
public static class ChessPlatform
{
    private static bool? _clean;

#if VANTOR_PHONE
    private const bool PhoneBuild = true;
#else
    private const bool PhoneBuild = false;
#endif

#if VANTOR_HEADSET
    // The headset build stands in for the app running on the headset's Android.
    private const bool AndroidBuild = true;
#else
    private const bool AndroidBuild = false;
#endif

    /// <summary>The phone front-end (2D board, touch menus): fixed by the build, never read from the device.</summary>
    public static bool IsPhone => PhoneBuild;

    /// <summary>The headset front-end: the app runs on Android and is not the phone build.</summary>
    public static bool IsVr => AndroidBuild && !IsPhone;

    /// <summary>Clean mode (no desktop overlay, no 3D evaluation bar); decided at the first reading.</summary>
    public static bool Clean => _clean ??= ChessCommandLine.Current.Has(ChessCommandLine.CleanOption);

    /// <summary>Lets a test read the command line again, as a new process would.</summary>
    internal static void ForgetClean() => _clean = null;
}
