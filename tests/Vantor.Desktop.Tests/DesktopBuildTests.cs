using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

// Each test hosts the game or starts it as a child process; hosts are one per process, so one at a time.
[Collection("hosts")]
public sealed class DesktopBuildTests : FrontendBuildTests<DesktopFrontend>;
