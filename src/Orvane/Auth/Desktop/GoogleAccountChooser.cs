namespace Orvane.Auth.Desktop;

using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Platform.Auth.Providers;
using Orvane.UI;
using Orvane.UI.Widgets;

/// <summary>
/// Google's account chooser as the desktop shows it: a modal card over the app's window listing
/// the Google accounts on this device, each a tappable cell, with Cancel below. Picking an
/// account completes with it; Cancel, the back key or the sign-in's cancellation completes with
/// none. In the UI kit's look (popup card, two-line cells, secondary button).
/// </summary>
/// <remarks>Main thread only; the view lives on its own top-most canvas and is destroyed when it completes.</remarks>
public sealed class GoogleAccountChooser(Runtime runtime, string appName) : IGoogleAccountChooser
{
    public const string RootName = "GoogleAccountChooser";
    public const string CancelLabel = "Cancel";
    public const string Title = "Choose an account";

    /// <summary>Above every view of the app.</summary>
    public const int SortingOrder = 30000;

    private const float CardWidth = ViewKit.CardMaxWidth;
    private const float Inset = ViewKit.CardInset;
    private const float ButtonHeight = ViewKit.ButtonHeight;
    internal const float CellHeight = 72;
    internal const float CellGap = 8;

    /// <summary>Accounts shown at once; a longer list scrolls inside the card.</summary>
    internal const int VisibleAccounts = 5;

    private static readonly Color[] AvatarColors = [Swatch.LightBlue, Swatch.Pink, Swatch.Green, Swatch.Orange, Swatch.Purple];

    private Action<StandInIdentity?>? _closeOpen;
    private int _backTakenInFrame = -1;

    /// <summary>The chooser on screen, if one is open.</summary>
    public GameObject? Open { get; private set; }

    /// <summary>
    /// The back key, offered to the chooser before the app sees it (the phone's own screens are
    /// above the app): true when a chooser was open and is now cancelled, also when its own view
    /// already took the key in this frame; false when none is open.
    /// </summary>
    public bool RequestNavigateBack()
    {
        if (_closeOpen is { } close)
        {
            _backTakenInFrame = runtime.Time.FrameCount;
            close(null);
            return true;
        }
        return _backTakenInFrame == runtime.Time.FrameCount;
    }

    public Task<StandInIdentity?> ChooseAsync(IReadOnlyList<StandInIdentity> accounts, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        var done = new TaskCompletionSource<StandInIdentity?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (cancellationToken.IsCancellationRequested)
        {
            done.SetResult(null);
            return done.Task;
        }

        // one chooser at a time: an earlier one still open ends as cancelled
        _closeOpen?.Invoke(null);
        GameObject root = null!;
        CancellationTokenRegistration registration = default;
        void Close(StandInIdentity? chosen)
        {
            if (!done.TrySetResult(chosen))
                return;
            registration.Dispose();
            EngineObject.Destroy(root);
            if (Open == root)
            {
                Open = null;
                _closeOpen = null;
            }
        }

        root = Build(accounts, Close);
        Open = root;
        _closeOpen = Close;
        // the token may fire on any thread: the view is closed on the main thread
        registration = cancellationToken.Register(() => runtime.Context.Post(_ => Close(null), null));
        return done.Task;
    }

    private GameObject Build(IReadOnlyList<StandInIdentity> accounts, Action<StandInIdentity?> close)
    {
        var root = new GameObject(runtime, RootName)
            .With<Canvas>(c => c.SortingOrder = SortingOrder)
            .With<LogicalPixelsCanvasScaler>()
            .With<BackKeyCloses>(b => b.Close = () =>
            {
                _backTakenInFrame = runtime.Time.FrameCount;
                close(null);
            });

        // the backdrop takes every tap below the card: nothing under the modal can be reached
        ViewKit.Backdrop(root.Transform, "Backdrop");

        var listHeight = ListHeight(accounts.Count);
        var cardHeight = Inset + 28 + 4 + 20 + 24 + listHeight + 24 + ButtonHeight + Inset;
        var card = root.Transform.Child("Card").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CardRadius;
        });
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, cardHeight));
        var inner = CardWidth - 2 * Inset;

        var y = Inset;
        Text(card.Transform, "Title", Title, new(Inset, y), new(inner, 28), TextRole.Title, Swatch.White);
        y += 28 + 4;
        Text(card.Transform, "Subtitle", "to continue to " + appName, new(Inset, y), new(inner, 20), TextRole.Body, ViewKit.SecondaryText);
        y += 20 + 24;

        // the cells sit in a clipped viewport that scrolls when there are more than fit
        var viewport = card.Transform.Child("Accounts").With<Image>(i => i.Color = Swatch.Black80 with { A = 0 }).With<Mask>(m => m.ShowMaskGraphic = false);
        viewport.RectTransform.PlaceTopLeft(new(Inset, y), new(inner, listHeight));
        var content = viewport.Transform.Child("List");
        var contentHeight = ListHeight(accounts.Count, all: true);
        content.RectTransform.PlaceTopLeft(Vector2.Zero, new(inner, contentHeight));
        viewport.AddComponent<ScrollRect>(r =>
        {
            r.Content = content.RectTransform;
            r.Viewport = viewport.RectTransform;
            r.Horizontal = false;
            r.Vertical = contentHeight > listHeight;
            r.Movement = ScrollRect.MovementType.Clamped;
        });

        var cellTop = 0f;
        for (var i = 0; i < accounts.Count; i++)
        {
            var account = accounts[i];
            var cell = content.Transform.Child("Account:" + account.Id).With<Image>(img =>
            {
                img.Color = Swatch.WhiteTransparent10;
                img.CornerRadius = 12;
            }).With<Button>(b => b.OnClick.AddListener(() => close(account)));
            cell.RectTransform.PlaceTopLeft(new(0, cellTop), new(inner, CellHeight));

            var avatar = cell.Transform.Child("Avatar").With<Image>(img =>
            {
                img.Color = AvatarColors[i % AvatarColors.Length];
                img.CornerRadius = 20;
                img.RaycastTarget = false;
            });
            avatar.RectTransform.PlaceTopLeft(new(16, 16), new(40, 40));
            var initial = account.DisplayName.Length > 0 ? account.DisplayName[..1].ToUpperInvariant() : "?";
            Text(avatar.Transform, "Initial", initial, Vector2.Zero, new(40, 40), TextRole.Heading, Swatch.Black, TextAnchor.MiddleCenter);
            Text(cell.Transform, "Name", account.DisplayName, new(68, 14), new(inner - 84, 22), TextRole.Body, Swatch.White);
            Text(cell.Transform, "Email", account.Email ?? "", new(68, 38), new(inner - 84, 18), TextRole.Caption, ViewKit.SecondaryText);
            cellTop += CellHeight + CellGap;
        }

        y += listHeight + 24;
        var cancel = card.Transform.Child(CancelLabel).With<Image>(img =>
        {
            img.Color = Swatch.WhiteTransparent10;
            img.CornerRadius = ButtonHeight / 2;
        }).With<Button>(b => b.OnClick.AddListener(() => close(null)));
        cancel.RectTransform.PlaceTopLeft(new(Inset, y), new(inner, ButtonHeight));
        Text(cancel.Transform, "Label", CancelLabel, Vector2.Zero, new(inner, ButtonHeight), TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        return root;
    }

    private static float ListHeight(int count, bool all = false)
    {
        var shown = all ? count : Math.Min(count, VisibleAccounts);
        return shown * CellHeight + Math.Max(0, shown - 1) * CellGap;
    }

    // a label of the kit's type scale placed from the parent's top-left corner
    private static void Text(Transform parent, string name, string text, Vector2 topLeft, Vector2 size, TextRole role, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft) =>
        UiBuilder.Text(parent, name, text, topLeft, size, ViewKit.FontSize(role), color, ViewKit.Weight(role), alignment);

    /// <summary>The back key (Escape on the desktop) cancels the chooser, as on a phone.</summary>
    private sealed class BackKeyCloses : Behaviour
    {
        public Action? Close { get; set; }

        protected override void Update()
        {
            if (Input.BackKeyDown)
                Close?.Invoke();
        }
    }
}
