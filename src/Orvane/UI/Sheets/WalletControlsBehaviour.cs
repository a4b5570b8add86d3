using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Widgets;

namespace Orvane.UI.Sheets;

/// <summary>Cross-fades a claim sheet's controls against its processing label, advancing the controls' animation each frame.</summary>
public sealed class WalletControlsBehaviour : Behaviour
{
    private WalletControlsBehaviourController? _controller;

    public ContentsFader? ClaimControlsFader { get; set; }
    public ContentsFader? TransactionControlsFader { get; set; }

    public void Setup(WalletControlsBehaviourController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        ClaimControlsFader?.Setup(controller.ClaimControlsFaderController);
        TransactionControlsFader?.Setup(controller.TransactionControlsFaderController);
    }

    protected override void Update() => _controller?.ControlsAnimation.Update(Time.DeltaTime);

    /// <summary>
    /// The controls' area, <paramref name="height"/> high: the claim controls stacked in it and the
    /// processing label over them, centred; the section fills both.
    /// </summary>
    public static WalletControlsBehaviour Create(Transform parent, float height, out RectTransform claimControls, out Label transactionLabel)
    {
        var root = ViewKit.Cell(parent, "Controls", height);
        var claim = ViewKit.Stack(root.Transform, "ClaimControls", 12);
        claim.Stretch();
        var transaction = root.Transform.Child("TransactionControls");
        transaction.RectTransform.Stretch();
        var label = ViewKit.Text(transaction.Transform, "TransactionLabel", TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        claimControls = claim;
        transactionLabel = label;
        var claimFader = claim.GameObject.AddComponent<ContentsFader>();
        var transactionFader = transaction.AddComponent<ContentsFader>();
        return root.AddComponent<WalletControlsBehaviour>(b =>
        {
            b.ClaimControlsFader = claimFader;
            b.TransactionControlsFader = transactionFader;
        });
    }
}
