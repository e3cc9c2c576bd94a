using Vantor.Engine.Java;
using Vantor.Platform.Services;

namespace Vantor.Engine;

/// <summary>Finds the engine of an Android build: the "libstockfish.so" that ships among the app's native libraries.</summary>
public static class AndroidExecutable
{
    public const string NotFoundMessage =
        "Stockfish not found in the APK (libstockfish.so missing from native libraries).";

    /// <summary>"libstockfish.so" in the app's native-library folder, or null when the folder or the file is missing.</summary>
    public static string? Resolve(IJavaBridge bridge)
    {
        var folder = NativeLibraryDir(bridge);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        var path = Path.Combine(folder, "libstockfish.so");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The application's native-library folder as Android reports it; null (and an error logged) on failure.</summary>
    public static string? NativeLibraryDir(IJavaBridge bridge)
    {
        try
        {
            using var activity = bridge.CurrentActivity();
            using var info = activity.CallObject("getApplicationInfo")
                ?? throw new JavaException("java.lang.NullPointerException: getApplicationInfo");
            return info.GetStringField("nativeLibraryDir");
        }
        catch (Exception ex) when (ex is JavaException or InvalidOperationException)
        {
            Log.Error("Could not read nativeLibraryDir: " + ex.Message);
            return null;
        }
    }
}
