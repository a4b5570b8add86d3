namespace Engine.UI;

/// <summary>Base of the UI components: they live on objects with a <see cref="UI.RectTransform"/> (added when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    internal override bool RequiresRectTransform => true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Asks for a layout pass over the layout this object belongs to (at the end of the frame).</summary>
    protected void SetLayoutDirty()
    {
        if (!IsDestroyed && GameObject.Transform is RectTransform rect)
            Runtime.Layout.MarkLayoutForRebuild(rect);
    }
}
