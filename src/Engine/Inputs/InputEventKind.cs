/*
 * Tells apart pointer, wheel, key and text events of input.
 */
namespace Engine.Inputs;

internal enum InputEventKind { PointerDown, PointerUp, PointerMove, Wheel, KeyDown, KeyUp, Text }
