/*
 * Shows a wallet's instruction rows, link buttons and paste button, and passes taps on to
 * LnInvoiceSheetController. Create builds the tree and fills the properties, Setup subscribes the
 * parts to the controller, and Start attaches the tap listeners that OnDestroy takes off. Two
 * combined subscriptions do the main work: one decides which containers and buttons are active,
 * the other refreshes the rows through ShowRows when texts, format or alignment change. Parts left
 * null are skipped, and the rest still bind.
 */
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Claim;
using Orvane.Core;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>
/// The invoice claim sheet's section: the wallet's instruction rows with the open-wallet and help
/// buttons beneath them, the single open-wallet button that stands for them while they are hidden,
/// and the paste button, which the processing label replaces while the payment runs.
/// </summary>
public sealed class LnInvoiceSheetSection : Behaviour
{
    /// <summary>
    /// Kept between calls of ShowRows so that rows can be reused: CellCache.Show is given this same
    /// list on every refresh.
    /// </summary>
    private readonly List<NumberedRuleCell> _instructionsCellCache = [];
    private LnInvoiceSheetController? _controller;

    public GameObject? InstructionsContainer { get; set; }
    public VerticalLayoutGroup? InstructionsLayout { get; set; }
    public Transform? InstructionsTable { get; set; }
    /// <summary>
    /// Read at the moment a row is created, so a replacement affects only rows made after it; rows
    /// already in the cache keep their form.
    /// </summary>
    public Func<Transform, NumberedRuleCell> NumberedRuleTemplate { get; set; } = NumberedRuleCell.Create;
    public GameObject? GroupButtonContainer { get; set; }
    public Button? GroupWalletButton { get; set; }
    public Label? GroupWalletButtonTitle { get; set; }
    public Button? GroupInstructionsButton { get; set; }
    public Label? GroupInstructionsButtonLabel { get; set; }
    public GameObject? SingleWalletButtonContainer { get; set; }
    public Button? SingleWalletButton { get; set; }
    public Label? SingleWalletButtonTitle { get; set; }
    public Button? PasteButton { get; set; }
    public Label? PasteButtonLabel { get; set; }
    public Label? TransactionLabel { get; set; }
    public WalletControlsBehaviour? WalletControlsBehaviour { get; set; }

    /// <summary>The instruction rows made so far, shown or hidden.</summary>
    public IReadOnlyList<NumberedRuleCell> InstructionRows => _instructionsCellCache;

    /// <summary>
    /// Call once per section: the subscriptions join the game object's group and none are dropped
    /// first, so after a second call two controllers would drive the same parts.
    /// </summary>
    public void Setup(SheetControllerBase controller)
    {
        if (controller is not LnInvoiceSheetController invoice)
        {
            TLog.Error("Invalid sheet controller type");
            return;
        }
        _controller = invoice;
        WalletControlsBehaviour?.Setup(invoice.WalletControlsBehaviourController);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        // The three flags are combined because the containers depend on more than one of them, and
        // a change in any one has to work out the whole set again.
        invoice.ShowInstructions.CombineLatest(invoice.HasOpenWalletButton, invoice.HasInstructionsButton).Subscribe(flags =>
        {
            var (showInstructions, hasWalletButton, hasInstructionsButton) = flags;
            SetActive(InstructionsContainer, showInstructions);
            // With instructions hidden and both buttons available, the instructions container goes
            // off and the single button comes on. The group container is still set active but
            // stays unseen, being a child of the instructions container, so the help button shows
            // only along with the instructions. With instructions shown, the group appears and the
            // single button goes, so the two open-wallet buttons do not show together.
            SetActive(SingleWalletButtonContainer, !showInstructions && hasWalletButton);
            SetActive(GroupButtonContainer, hasWalletButton || hasInstructionsButton);
            SetActive(GroupWalletButton?.GameObject, hasWalletButton);
            SetActive(GroupInstructionsButton?.GameObject, hasInstructionsButton);
        }).AddTo(group);
        if (GroupWalletButtonTitle is { } groupTitle)
            invoice.OpenWalletButtonTitle.SubscribeToTextLabel(groupTitle).AddTo(group);
        if (SingleWalletButtonTitle is { } singleTitle)
            invoice.OpenWalletButtonTitle.SubscribeToTextLabel(singleTitle).AddTo(group);
        if (GroupInstructionsButtonLabel is { } instructionsTitle)
            invoice.InstructionsButtonTitle.SubscribeToTextLabel(instructionsTitle).AddTo(group);
        invoice.Instructions.CombineLatest(invoice.InstructionsFormat, invoice.InstructionsAlignment)
            .Subscribe(rows => ShowRows(rows.Item1, rows.Item2, rows.Item3)).AddTo(group);
        if (PasteButtonLabel is { } pasteLabel)
        {
            invoice.PasteLabel.SubscribeToTextLabel(pasteLabel).AddTo(group);
            // Nested under the label check because SetPrimaryEnabled takes both the button and its
            // label; without a label the button's state is not bound.
            if (PasteButton is { } paste)
                invoice.EnableClaimControls.Subscribe(enabled => ViewKit.SetPrimaryEnabled(paste, pasteLabel, enabled)).AddTo(group);
        }
        if (TransactionLabel is { } transaction)
            invoice.TransactionStatus.SubscribeToTextLabel(transaction).AddTo(group);
    }

    protected override void Start()
    {
        // Both open-wallet buttons share one handler, since they stand for the same action at
        // different times. A tap before Setup finds no controller and does nothing.
        GroupWalletButton?.OnClick.AddListener(OpenWalletButtonTapped);
        SingleWalletButton?.OnClick.AddListener(OpenWalletButtonTapped);
        GroupInstructionsButton?.OnClick.AddListener(InstructionsButtonTapped);
        PasteButton?.OnClick.AddListener(PasteTapped);
    }

    protected override void OnDestroy()
    {
        // Delegates made from the same method on the same object compare equal, so these calls
        // match the listeners added in Start.
        GroupWalletButton?.OnClick.RemoveListener(OpenWalletButtonTapped);
        SingleWalletButton?.OnClick.RemoveListener(OpenWalletButtonTapped);
        GroupInstructionsButton?.OnClick.RemoveListener(InstructionsButtonTapped);
        PasteButton?.OnClick.RemoveListener(PasteTapped);
    }

    private void OpenWalletButtonTapped() => _controller?.OpenWallet();

    private void InstructionsButtonTapped() => _controller?.OpenInstructionsUrl();

    private void PasteTapped() => _controller?.ProcessInvoice();

    private void ShowRows(IReadOnlyList<string> texts, LnInvoiceMetadata.FormatType format, LnInvoiceMetadata.AlignmentType alignment)
    {
        if (InstructionsTable is not { } table)
            return;
        // Any alignment other than Centered falls to the left. The anchor goes both to the layout
        // that holds the rows and to each row's own Setup.
        var centred = alignment == LnInvoiceMetadata.AlignmentType.Centered;
        var anchor = centred ? TextAnchor.UpperCenter : TextAnchor.UpperLeft;
        if (InstructionsLayout is { } layout)
            layout.ChildAlignment = anchor;
        var numbered = format == LnInvoiceMetadata.FormatType.Numbered;
        // Counts the rows of one call. The increment comes before the use, so three texts get 1, 2
        // and 3, and starting again from 0 keeps a refresh from running on to 4. This relies on
        // the row callback running once per text, in order. The position is passed even when the
        // format is not Numbered.
        var position = 0;
        CellCache.Show(_instructionsCellCache, texts, () => Runtime.Instantiate(NumberedRuleTemplate, table),
            (row, text) => row.Setup(++position, text, anchor, numbered));
    }

    private static void SetActive(GameObject? target, bool active)
    {
        // A missing or destroyed target is skipped, since a flag could still change after a part
        // is gone, and the engine is called only when the state really differs.
        if (target is { IsDestroyed: false } && target.ActiveSelf != active)
            target.SetActive(active);
    }

    public static LnInvoiceSheetSection Create(Transform parent)
    {
        var root = LnurlSheetSection.Root(parent, "LnInvoiceSheetSection");
        var instructions = ViewKit.Stack(root, "InstructionsContainer", 16);
        var table = ViewKit.Stack(instructions, "InstructionsTable", 8);
        // one above the other, full width: a wallet's name makes the open button's title long
        var groupButtons = ViewKit.Stack(instructions, "GroupButtonContainer", 12).GameObject;
        var groupWallet = ViewKit.Button(groupButtons.Transform, "GroupWalletButton", primary: false, out var groupWalletTitle);
        var groupInstructions = ViewKit.Button(groupButtons.Transform, "GroupInstructionsButton", primary: false, out var groupInstructionsLabel);
        // A child of the root and not of the instructions container, so that it can be seen while
        // that container is hidden.
        var single = ViewKit.Stack(root, "SingleWalletButtonContainer", 0);
        var singleButton = ViewKit.Button(single, "SingleWalletButton", primary: false, out var singleTitle);
        var controls = WalletControlsBehaviour.Create(root, ViewKit.ButtonHeight, out var claimControls, out var transaction);
        var paste = ViewKit.Button(claimControls, "PasteButton", primary: true, out var pasteLabel);
        return root.GameObject.AddComponent<LnInvoiceSheetSection>(s =>
        {
            s.InstructionsContainer = instructions.GameObject;
            // The table's layout group, not the outer container's: the alignment then applies to
            // the rows and leaves the group buttons as they are.
            s.InstructionsLayout = table.GameObject.GetComponent<VerticalLayoutGroup>();
            s.InstructionsTable = table;
            s.GroupButtonContainer = groupButtons;
            s.GroupWalletButton = groupWallet;
            s.GroupWalletButtonTitle = groupWalletTitle;
            s.GroupInstructionsButton = groupInstructions;
            s.GroupInstructionsButtonLabel = groupInstructionsLabel;
            s.SingleWalletButtonContainer = single.GameObject;
            s.SingleWalletButton = singleButton;
            s.SingleWalletButtonTitle = singleTitle;
            s.PasteButton = paste;
            s.PasteButtonLabel = pasteLabel;
            s.TransactionLabel = transaction;
            s.WalletControlsBehaviour = controls;
        });
    }
}
