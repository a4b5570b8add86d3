using System.Runtime.CompilerServices;
using Orvane.Testing.Window;

namespace StandInWallet.Tests;

internal static class DisplayAtStart
{
    // the X server is named in DISPLAY before any test thread runs: writing the environment later,
    // while other threads read it, can crash the process
    [ModuleInitializer]
    internal static void Start() => VirtualDisplay.StartForProcess();
}
