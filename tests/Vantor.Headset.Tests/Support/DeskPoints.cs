using System.Numerics;
using Vantor.Headset;
using Vantor.Platform.Window;

namespace Vantor.Headset.Tests.Support;

/// <summary>Where a desk player's hand grabs and pokes, and waiting on the real window for what the hand does.</summary>
internal static class DeskPoints
{
    public static Func<Vector3> Grab(ChessVrPointer pointer) => () =>
    {
        Assert.True(pointer.TryGetGrabPoint(out var local));
        return pointer.Origin!.TransformPoint(local);
    };

    public static Func<Vector3> Poke(ChessVrPointer pointer) => () =>
    {
        Assert.True(pointer.TryGetPokePoint(out var local));
        return pointer.Origin!.TransformPoint(local);
    };

    /// <summary>Steps the window until <paramref name="condition"/> holds, failing with <paramref name="what"/> after a minute.</summary>
    public static void WaitFor(WindowHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.Step();
        }

        Assert.True(condition(), $"no sign of {what}");
    }
}
