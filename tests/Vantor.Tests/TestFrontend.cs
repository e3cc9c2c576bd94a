using System.Runtime.CompilerServices;
using Vantor.Core;
using Vantor.Phone;

namespace Vantor.Tests;

/// <summary>The game under test is the phone build, as the program's entry point would choose it.</summary>
internal static class TestFrontend
{
    [ModuleInitializer]
    internal static void UsePhone() => ChessFrontend.Current = new PhoneFrontend();
}
