using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Orvane.UI.Arcade.Panels;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="PanelBackgroundController"/>: a black image anchored at the top of the
/// panel, as high as the header strip (under the safe inset) plus the grown part of the rest of the screen.
/// </summary>
public sealed class PanelBackground : Behaviour
{
    private RectTransform? _safeRectTransform;
    private Vector2 _lastSafeArea;
    private float _backgroundScale;

    public Image? BackgroundImage { get; set; }

    public void Setup(PanelBackgroundController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (BackgroundImage is { } image)
            image.Color = Color.Black.WithAlpha(0f);
        Remember();
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        controller.CanEnable.CombineLatest(controller.BackgroundScaleFactor).Subscribe(pair =>
        {
            if (!pair.Item1 || !IsAlive)
                return;
            _backgroundScale = pair.Item2;
            RefreshTransform();
        }).AddTo(group);
        controller.CanEnable.CombineLatest(controller.BackgroundAlpha).Subscribe(pair =>
        {
            if (pair.Item1 && BackgroundImage is { IsDestroyed: false } background)
                background.Color = Color.Black.WithAlpha(pair.Item2);
        }).AddTo(group);
    }

    protected override void Start()
    {
        Remember();
        RefreshTransform();
    }

    protected override void Update()
    {
        if (!Runtime.Application.IsMobilePlatform || Screen.SafeArea.Size == _lastSafeArea)
            return;
        _lastSafeArea = Screen.SafeArea.Size;
        RefreshTransform();
    }

    /// <summary>The backdrop's height: the header strip and <see cref="_backgroundScale"/> of the rest of the screen.</summary>
    public float CalculateHeaderHeight(float topPadding, float scaleFactor) =>
        topPadding + InterfaceConstants.GameBarHeight + _backgroundScale * (Screen.Height / scaleFactor - InterfaceConstants.GameBarHeight - topPadding);

    public void RefreshTransform()
    {
        if (_safeRectTransform is null)
            return;
        var scale = ArcadeSafeArea.ScaleOf(this);
        var top = MathF.Max(0, ArcadeSafeArea.TopInset(Screen) / scale - ArcadeSafeHeader.MaxTopInsetOverlap);
        _safeRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, CalculateHeaderHeight(top, scale));
    }

    private void Remember()
    {
        _safeRectTransform = GameObject.RectTransform;
        _lastSafeArea = Screen.SafeArea.Size;
    }
}
