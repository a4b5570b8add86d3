using Testing.Window;

namespace Engine.Raylib.Tests.Window;

/// <summary>Serial: the window library keeps one window a process, on the display the process environment names.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualWindow>
{
    public const string Name = "window";
}
