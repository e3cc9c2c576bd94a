using Vantor.Platform.Window;

namespace Vantor.Window.Tests;

/// <summary>A private virtual display for the whole run, so window tests need no screen and never touch one.</summary>
public sealed class XvfbFixture : IDisposable
{
    public XvfbFixture() => Display = VirtualDisplay.Start();

    public VirtualDisplay Display { get; }

    public void Dispose() => Display.Dispose();
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
}
