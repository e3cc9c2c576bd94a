
namespace Vantor.Platform.Text;

/// <summary>Best-fit sizing: the largest whole font size between a minimum and a maximum at which the text fits.</summary>
public static class TextFitter
{
    /// <summary>
    /// The largest integer size in [<paramref name="min"/>, <paramref name="max"/>] whose layout keeps every line
    /// and breaks no word; <paramref name="min"/> when none does (the text is then cut off at that size).
    /// </summary>
    public static int BestFit(string text, FontFace face, int min, int max, float width, float height, bool wrap)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        if (Fits(text, face, max, width, height, wrap))
        {
            return max;
        }

        // Fitting is monotonic in practice (a smaller size never needs more lines), so search by halves.
        int lo = min, hi = max - 1, best = min;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(text, face, mid, width, height, wrap))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private static bool Fits(string text, FontFace face, int size, float width, float height, bool wrap)
    {
        var layout = TextLayout.Build(text, face, size, width, height, wrap, TextAlignment.UpperLeft);
        return layout.Fits && (wrap || layout.Width <= width + 0.01f);
    }
}
