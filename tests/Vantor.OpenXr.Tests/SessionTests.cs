using Vantor.OpenXr.Tests.Support;

namespace Vantor.OpenXr.Tests;

[Collection("OpenXR")]
public sealed class SessionTests
{
    [Fact]
    public void The_session_starts_on_the_stage_and_reaches_focus()
    {
        using var xr = XrTestSession.Start("name Test headset runtime\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(3);
        Assert.Equal("Test headset runtime", runtime.Name);
        Assert.True(runtime.IsRunning);
        Assert.True(runtime.HasInputFocus);
        Assert.Contains("reference space stage", xr.Record);
        Assert.Contains("session begun", xr.Record);
        xr.AssertNoRuntimeErrors();
    }
}
