using Testing.Window;

namespace Engine.Raylib.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualWindow>
{
    public const string Name = "window";
}
