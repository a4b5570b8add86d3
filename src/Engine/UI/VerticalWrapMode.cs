/*
 * Selects whether text taller than its rectangle is cut off.
 */
namespace Engine.UI;

/// <summary>
/// Truncate is zero, so an unset field means Truncate.
/// </summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
