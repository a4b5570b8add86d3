/*
 * Draws the header icon that changes between menu bars and a cross. Create builds four bars, the
 * two middle ones lying exactly on each other, so that three are seen at rest. Setup then
 * subscribes to the controller's two streams: one moves, shrinks and fades the outer bars, the
 * other turns the middle pair. The icon keeps no progress of its own and simply redraws from each
 * value it receives.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Widgets;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="NavigationIconController"/>: at progress 0 three bars (the outer ones 5
/// above and below the middle); at 1 the outer bars have shrunk into the middle and the two middle
/// bars form a cross.
/// </summary>
public sealed class NavigationIcon : Behaviour
{
    public const float BarOffset = 5f;

    private RxBehaviour? _rxBehaviour;

    public CanvasGroup? TopBar { get; set; }
    public CanvasGroup? BottomBar { get; set; }
    public RectTransform? TopBarTransform { get; set; }
    public RectTransform? BottomBarTransform { get; set; }
    public RectTransform? MiddleBarTransform1 { get; set; }
    public RectTransform? MiddleBarTransform2 { get; set; }

    /// <summary>
    /// Call it once per icon: each call adds another RxBehaviour and leaves the subscriptions of an
    /// earlier one running.
    /// </summary>
    public void Setup(NavigationIconController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _rxBehaviour = GameObject.AddComponent<RxBehaviour>();
        controller.TopBottomBarProgress.Subscribe(p =>
        {
            // A value may still arrive once the icon is gone, and its bars must not be touched
            // then.
            if (!IsAlive)
                return;
            // The outer bars mirror each other: at p = 0.4 the top one sits at 5 - 2 = 3 and the
            // bottom one at 2 - 5 = -3, both at 0.6 of their size and opacity.
            Bar(TopBarTransform, TopBar, BarOffset - BarOffset * p, p);
            Bar(BottomBarTransform, BottomBar, BarOffset * p - BarOffset, p);
        }).AddTo(_rxBehaviour.Group);
        controller.MiddleBarRotation.Subscribe(r =>
        {
            if (!IsAlive)
                return;
            // Degrees are turned into radians for the quaternion. The middle bars turn in opposite
            // directions, so r = 0.5 gives -22.5 and 22.5 degrees, and r = 1 sets them 90 degrees
            // apart.
            if (MiddleBarTransform1 is { } first)
                first.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * r * MathF.PI / 180f);
            if (MiddleBarTransform2 is { } second)
                second.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * r * MathF.PI / 180f);
        }).AddTo(_rxBehaviour.Group);
    }

    /// <summary>
    /// Scale and opacity share the factor 1 - p, so the bar vanishes at 1. The transform and the
    /// fade are checked separately, as either may be unset.
    /// </summary>
    private static void Bar(RectTransform? bar, CanvasGroup? fade, float y, float p)
    {
        if (bar is not null)
        {
            bar.AnchoredPosition = new Vector2(0, y);
            bar.LocalScale = new Vector3(1 - p, 1 - p, 1);
        }
        if (fade is not null)
            fade.Alpha = 1 - p;
    }

    /// <summary>The template: a 20 × 20 icon of three white bars centred in <paramref name="parent"/>.</summary>
    public static NavigationIcon Create(Transform parent)
    {
        var root = parent.Child("NavigationIcon");
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 20));
        RectTransform MakeBar(string name, float y, bool fades)
        {
            var bar = root.Transform.Child(name).With<Image>(i =>
            {
                i.Color = Swatch.White;
                i.CornerRadius = 1.5f;
                i.RaycastTarget = false;
            });
            // The middle bars stay fully visible, so only the outer ones get the CanvasGroup that
            // is looked up below.
            if (fades)
                bar.AddComponent<CanvasGroup>();
            return bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 3), new Vector2(0, y));
        }
        var top = MakeBar("TopBar", BarOffset, true);
        var middle1 = MakeBar("MiddleBar1", 0, false);
        var middle2 = MakeBar("MiddleBar2", 0, false);
        var bottom = MakeBar("BottomBar", -BarOffset, true);
        return root.AddComponent<NavigationIcon>(n =>
        {
            n.TopBar = top.GameObject.GetComponent<CanvasGroup>();
            n.BottomBar = bottom.GameObject.GetComponent<CanvasGroup>();
            n.TopBarTransform = top;
            n.BottomBarTransform = bottom;
            n.MiddleBarTransform1 = middle1;
            n.MiddleBarTransform2 = middle2;
        });
    }
}
