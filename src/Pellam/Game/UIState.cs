namespace Pellam.Game;

/// <summary>The game screen's states.</summary>
public enum UIState
{
    Welcome = 0,
    Gameplay = 1,
    Pause = 2,
    GameOver = 3,
}
