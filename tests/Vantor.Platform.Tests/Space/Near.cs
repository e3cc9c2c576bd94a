/*
 * Asserts that vectors or floats agree within an inclusive tolerance; vectors compare by distance,
 * and NaN fails because its comparison is false.
 */
using System.Numerics;

namespace Vantor.Platform.Tests.Space;

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");
}
