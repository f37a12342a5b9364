using System.Runtime.CompilerServices;
using Upright.Engine;

namespace Upright.Engine.Tests;

internal static class StrictHost
{
    // An exception thrown by game code fails the test that ran it instead of only reaching the log.
    [ModuleInitializer]
    internal static void SwitchOn() => HeadlessRunner.StrictByDefault = true;
}
