namespace Orvane.Core;

/// <summary>Where the SDK reads the resources that ship with the app; the composition root hands it the engine's loader.</summary>
public static class AppResources
{
    private static ITextResources _text = AssetFolderResources.ForApp();

    public static ITextResources Text
    {
        get => Volatile.Read(ref _text);
        set => Volatile.Write(ref _text, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
