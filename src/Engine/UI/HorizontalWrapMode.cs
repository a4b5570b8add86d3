/*
 * Selects whether a label's lines break at its rectangle's width.
 */
namespace Engine.UI;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
