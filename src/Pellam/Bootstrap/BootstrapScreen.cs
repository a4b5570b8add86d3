using Engine;

namespace Pellam.Bootstrap;

/// <summary>
/// The bootstrap scene's component: once every object of the scene has started (the game's plugins
/// are registered by then), it hands over to the SDK's loading scene, which replaces this one.
/// </summary>
public sealed class BootstrapScreen : Behaviour
{
    public const string NextSceneName = AppScenes.Loading;

    /// <summary>The scene it loads: the loading scene, or the game's own for an app without the SDK.</summary>
    public string SceneName { get; set; } = NextSceneName;

    protected override void Start() => Runtime.Scenes.LoadScene(SceneName);
}
