using Engine;

namespace Pellam.Bootstrap;

/// <summary>Loads the next scene at the end of the scene's first frame, once every object of the scene has started.</summary>
public sealed class NextScene : Behaviour
{
    public string SceneName { get; set; } = "";

    protected override void Start() => Runtime.Scenes.LoadScene(SceneName);
}
