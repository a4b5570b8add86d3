using System.Collections.Concurrent;
using Engine.UI;
using Engine.UI.Layout;

namespace Engine;

/// <summary>Roles of a component type, found once per type, so per-frame walks test a flag instead of casting to interfaces.</summary>
[Flags]
internal enum ComponentKind
{
    None = 0,
    LayoutElement = 1,
    LayoutController = 2,
    LayoutSelfController = 4,
    LayoutGroup = 8,
}

internal static class ComponentKinds
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> s_cache = new();

    public static ComponentKind Of(Type type) => s_cache.GetOrAdd(type, static t =>
        (typeof(ILayoutElement).IsAssignableFrom(t) ? ComponentKind.LayoutElement : 0)
        | (typeof(ILayoutController).IsAssignableFrom(t) ? ComponentKind.LayoutController : 0)
        | (typeof(ILayoutSelfController).IsAssignableFrom(t) ? ComponentKind.LayoutSelfController : 0)
        | (typeof(ILayoutGroup).IsAssignableFrom(t) ? ComponentKind.LayoutGroup : 0));
}
