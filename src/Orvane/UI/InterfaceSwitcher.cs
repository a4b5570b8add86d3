using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>
/// Shows exactly one of its children's layout variants: the largest whose restricted size (along
/// <see cref="RestrictedDirection"/>) fits the switcher's rectangle, else the smallest. Decided at
/// start and again whenever the rectangle's size changes.
/// </summary>
public sealed class InterfaceSwitcher : Behaviour
{
    public enum Direction { Height = 0, Width = 1 }

    private readonly List<InterfaceElement> _interfaceElements = [];
    private RectTransform? _rectTransform;
    private Vector2 _restrictedSize;

    public Direction RestrictedDirection { get; set; }

    protected override void Awake()
    {
        _rectTransform = GameObject.RectTransform;
        _restrictedSize = _rectTransform.Rect.Size;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<InterfaceElement>() is { } element)
                _interfaceElements.Add(element);
    }

    protected override void Start()
    {
        // a stable sort: variants with equal limits keep their child order
        var sorted = _interfaceElements.OrderByDescending(Restricted).ToList();
        _interfaceElements.Clear();
        _interfaceElements.AddRange(sorted);
        Toggle();
    }

    protected override void Update()
    {
        var size = _rectTransform!.Rect.Size;
        if (Vector2.DistanceSquared(size, _restrictedSize) < 1e-10f)
            return;
        _restrictedSize = size;
        Toggle();
    }

    private float Restricted(InterfaceElement element) =>
        RestrictedDirection == Direction.Width ? element.RestrictedWidth : element.RestrictedHeight;

    private void Toggle()
    {
        if (_interfaceElements.Count == 0)
            return;
        var available = RestrictedDirection == Direction.Width ? _restrictedSize.X : _restrictedSize.Y;
        var chosen = _interfaceElements.FindIndex(e => Restricted(e) <= available);
        if (chosen < 0)
            chosen = _interfaceElements.Count - 1;
        for (var i = 0; i < _interfaceElements.Count; i++)
            if (_interfaceElements[i].IsAlive)
                _interfaceElements[i].GameObject.SetActive(i == chosen);
    }
}
