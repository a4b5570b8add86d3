namespace Orvane.Core;

/// <summary>Where the SDK reads the resources that ship with the app: those of the ambient context (<see cref="OrvaneContext"/>).</summary>
public static class AppResources
{
    /// <summary>The engine's loader of images and other assets; none when the context has none (headless tools, tests).</summary>
    public static Engine.Assets.Resources? Assets => OrvaneContext.Current.Assets;

    public static ITextResources Text => OrvaneContext.Current.Text;
}
