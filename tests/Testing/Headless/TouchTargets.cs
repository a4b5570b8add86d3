using System.Globalization;
using Engine;
using Engine.UI;

namespace Testing.Headless;

/// <summary>
/// Whether a player's finger can hit what a runtime offers to tap: every active, interactable and
/// visible control (button, toggle, field) is at least <see cref="Least"/> pixels wide and high.
/// </summary>
public static class TouchTargets
{
    public const float Least = 44;

    /// <summary>One line per control that falls short, naming it and its size; empty when all are large enough.</summary>
    public static IReadOnlyList<string> Problems(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Layout.Run();
        var problems = new List<string>();
        foreach (var go in HeadlessHost.AllActive(runtime))
        {
            var control = go.GetComponent<Selectable>();
            if (control is null || !control.IsActiveAndEnabled || !control.IsInteractable() || CanvasGroup.GroupAlpha(go.Transform) <= 0)
                continue;
            var rect = go.RectTransform.WorldRect;
            if (rect.Width < Least - 0.01f || rect.Height < Least - 0.01f)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{go.Name}: {rect.Width:0.#} × {rect.Height:0.#} at {rect.X:0}, {rect.Y:0}"));
        }
        return problems;
    }
}
