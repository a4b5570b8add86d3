/*
 * Declares two horizontal wrapping choices; Wrap is the default value.
 */
namespace Engine.UI.Text;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
