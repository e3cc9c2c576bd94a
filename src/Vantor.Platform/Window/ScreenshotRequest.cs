using Vantor.Platform.Services;

namespace Vantor.Platform.Window;

/// <summary>
/// A screenshot asked for by the environment: VANTOR_SCREENSHOT names a PNG file, VANTOR_SCREENSHOT_FRAME the frame
/// to save (1 when absent), VANTOR_SCREENSHOT_WAIT whether a screen still loading then is waited for (1, the default)
/// or saved as it is (0); the app quits once it is saved. Bad values are reported and no screenshot is taken.
/// </summary>
public sealed record ScreenshotRequest(string Path, long Frame, bool WaitsForSettled = true)
{
    public const string PathVariable = "VANTOR_SCREENSHOT";
    public const string FrameVariable = "VANTOR_SCREENSHOT_FRAME";
    public const string WaitVariable = "VANTOR_SCREENSHOT_WAIT";

    public static ScreenshotRequest? FromEnvironment() =>
        Parse(Environment.GetEnvironmentVariable(PathVariable), Environment.GetEnvironmentVariable(FrameVariable),
            Environment.GetEnvironmentVariable(WaitVariable), out _);

    /// <summary>The request the values describe; null with a reason when there is none or they are invalid.</summary>
    public static ScreenshotRequest? Parse(string? path, string? frame, string? wait, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            problem = $"Screenshot: {PathVariable} must name a .png file; got \"{path}\".";
        }
        else if (!string.IsNullOrWhiteSpace(frame)
                 && (!long.TryParse(frame, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1))
        {
            problem = $"Screenshot: {FrameVariable} must be a whole number of at least 1; got \"{frame}\".";
        }
        else if (!string.IsNullOrWhiteSpace(wait) && wait.Trim() is not ("0" or "1"))
        {
            problem = $"Screenshot: {WaitVariable} must be 1 (wait for the screen to settle) or 0 (save the frame as it is); got \"{wait}\".";
        }

        if (problem is not null)
        {
            Log.Warning(problem);
            return null;
        }

        var number = string.IsNullOrWhiteSpace(frame) ? 1 : long.Parse(frame, System.Globalization.CultureInfo.InvariantCulture);
        return new ScreenshotRequest(System.IO.Path.GetFullPath(path), number, wait?.Trim() != "0");
    }
}
