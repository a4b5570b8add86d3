namespace Engine.UI;

/// <summary>How an image fills its rectangle: stretched, or 9-sliced (corners kept, or rounded by <see cref="Image.CornerRadius"/> when there is no sprite).</summary>
public enum ImageType { Simple = 0, Sliced = 1 }
