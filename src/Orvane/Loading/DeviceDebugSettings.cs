/*
 * Shows a controller's density figures as text: Setup turns each number into a string through
 * Format, and Bind connects it to its label, with the subscriptions held in the game object's
 * reactive group.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Orvane.Reactive;

namespace Orvane.Loading;

/// <summary>The density diagnostic's view: five labels bound to the controller's values (numbers with at most two decimals).</summary>
public sealed class DeviceDebugSettings : Behaviour
{
    public Label? DeviceModelLabel { get; set; }
    public Label? UnityDpiLabel { get; set; }
    public Label? UnityScaleFactorLabel { get; set; }
    public Label? CalculatedDpiLabel { get; set; }
    public Label? CalculatedScaleFactorLabel { get; set; }

    public void Setup(DeviceDebugSettingsController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        Bind(controller.DeviceModel, DeviceModelLabel, group);
        Bind(controller.UnityDpi.Map(Format), UnityDpiLabel, group);
        Bind(controller.UnityScaleFactor.Map(Format), UnityScaleFactorLabel, group);
        Bind(controller.CalculatedDpi.Map(Format), CalculatedDpiLabel, group);
        Bind(controller.CalculatedScaleFactor.Map(Format), CalculatedScaleFactorLabel, group);
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal mark whatever the device's language: 2.5
    /// gives "2.5" and 420 gives "420".
    /// </summary>
    private static string Format(float value) => string.Format(CultureInfo.InvariantCulture, "{0:0.##}", value);

    /// <summary>
    /// A label left unset is skipped, so a view with only some of the labels still works.
    /// </summary>
    private static void Bind(Reactive.IObservable<string> value, Label? label, SubscriptionGroup group)
    {
        if (label is not null)
            value.SubscribeToTextLabel(label).AddTo(group);
    }
}
