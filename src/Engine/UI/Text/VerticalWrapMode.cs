/*
 * Offers two modes, with Truncate as the value of an unset field.
 */
namespace Engine.UI.Text;

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
