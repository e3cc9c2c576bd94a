
namespace Vantor.Core;

/// <summary>Which front-end this build is, and whether clean mode was asked for.</summary>
public static class ChessPlatform
{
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

    /// <summary>Clean mode (no desktop overlay, no 3D evaluation bar): asked for on the running host's command line.</summary>
    public static bool Clean => ChessCommandLine.Current.Has(ChessCommandLine.CleanOption);
}
