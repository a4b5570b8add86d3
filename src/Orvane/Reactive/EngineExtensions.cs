using Engine;
using Engine.Assets;
using Engine.UI;

namespace Orvane.Reactive;

/// <summary>Bindings of observable values to engine widgets, and the view's subscription holder.</summary>
public static class EngineExtensions
{
    /// <summary>The <see cref="RxBehaviour"/> on the view's object, added when absent.</summary>
    public static RxBehaviour GetOrCreateRxBehaviour(this GameObject view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.GetComponent<RxBehaviour>() ?? view.AddComponent<RxBehaviour>();
    }

    /// <inheritdoc cref="GetOrCreateRxBehaviour(GameObject)"/>
    public static RxBehaviour GetOrCreateRxBehaviour(this Component view) => view.GameObject.GetOrCreateRxBehaviour();

    /// <summary>Every value of <paramref name="parent"/> becomes the label's text (a destroyed label is left alone).</summary>
    public static Subscription SubscribeToTextLabel(this IObservable<string> parent, Label textLabel)
    {
        ArgumentNullException.ThrowIfNull(textLabel);
        return parent.Subscribe(value =>
        {
            if (!textLabel.IsDestroyed)
                textLabel.Text = value;
        });
    }

    /// <summary>Every value of <paramref name="parent"/> becomes the object's active flag (written only on a change; a destroyed object is left alone).</summary>
    public static Subscription SubscribeToActive(this IObservable<bool> parent, GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return parent.Subscribe(value =>
        {
            if (!target.IsDestroyed && target.ActiveSelf != value)
                target.SetActive(value);
        });
    }

    /// <summary>Every value of <paramref name="parent"/> becomes the sprite the image shows.</summary>
    public static Subscription SubscribeToImage(this IObservable<Sprite?> parent, Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return parent.Subscribe(value =>
        {
            if (!image.IsDestroyed)
                image.Sprite = value;
        });
    }

    /// <summary>Every value of <paramref name="parent"/> becomes the field's text.</summary>
    public static Subscription SubscribeToInputField(this IObservable<string> parent, InputField inputField)
    {
        ArgumentNullException.ThrowIfNull(inputField);
        return parent.Subscribe(value =>
        {
            if (!inputField.IsDestroyed)
                inputField.Text = value;
        });
    }
}
