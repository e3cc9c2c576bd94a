using Vantor.Headset;
using Vantor.Tests.Support;

namespace Vantor.Headset.Tests;

// Each test hosts the game or starts it as a child process; hosts are one per process, so one at a time.
[Collection("hosts")]
public sealed class HeadsetBuildTests : FrontendBuildTests<HeadsetFrontend>;
