namespace Engine.UI;

/// <summary>How a canvas is placed: over the screen in pixels (overlay or in front of a camera, which the headless engine treats alike) or in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }
