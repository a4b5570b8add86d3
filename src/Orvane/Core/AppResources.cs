namespace Orvane.Core;

/// <summary>Where the SDK reads the resources that ship with the app; the composition root hands it the engine's loader.</summary>
public static class AppResources
{
    private static ITextResources _text = AssetFolderResources.ForApp();
    private static Engine.Assets.Resources? _assets;

    /// <summary>The engine's loader of images and other assets; none until the composition root sets it (headless tools, tests).</summary>
    public static Engine.Assets.Resources? Assets
    {
        get => Volatile.Read(ref _assets);
        set => Volatile.Write(ref _assets, value);
    }

    public static ITextResources Text
    {
        get => Volatile.Read(ref _text);
        set => Volatile.Write(ref _text, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
