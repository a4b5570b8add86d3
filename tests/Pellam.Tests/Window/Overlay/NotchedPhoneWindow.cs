namespace Pellam.Tests.Window.Overlay;

using Engine.Raylib.Window;
using Testing.Window;

/// <summary>The desktop window as a 450 × 900 phone with a 120-pixel notch at the top, on a virtual display of its own.</summary>
public sealed class NotchedPhoneWindow : VirtualWindow
{
    public const int Notch = 120;

    protected override WindowSettings Settings => new() { Title = "overlay tests", Resizable = false, SafeInsetTop = Notch };
}

/// <summary>Serial: the window library keeps one window a process, on the display the process environment names.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OverlayWindowCollection : ICollectionFixture<NotchedPhoneWindow>
{
    public const string Name = "overlay window";
}
