using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Localization;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>What the arcade's cell and block views share when they take a new controller.</summary>
internal static class CellBindings
{
    /// <summary>The view's own group, emptied of the last controller's bindings, or made and tied to the view's life.</summary>
    public static SubscriptionGroup ResetGroup(Component view, ref SubscriptionGroup? group)
    {
        if (group is { } old)
        {
            old.Terminate();
            return old;
        }
        group = new SubscriptionGroup();
        group.AddTo(view.GetOrCreateRxBehaviour().Group);
        return group;
    }

    public static void Bind(IObservable<string> text, Label? label, SubscriptionGroup group)
    {
        if (label is not null)
            text.SubscribeToTextLabel(label).AddTo(group);
    }

    public static void Bind(IObservable<Color> color, Image? image, SubscriptionGroup group)
    {
        if (image is null)
            return;
        color.Subscribe(c =>
        {
            if (!image.IsDestroyed)
                image.Color = c;
        }).AddTo(group);
    }

    public static void Caption(ArcadeStandardButton button, string key)
    {
        if (button.Label is { } label)
        {
            label.Text = OrvaneStrings.Main.ForKey(key);
            label.GameObject.AddComponent<OrvaneTextTranslator>(t => t.Key = key);
        }
    }
}
