namespace Orvane.Tests.UI.Wizards;

using Engine;
using Orvane.Reactive;
using Orvane.UI.Wizards;

/// <summary>A page of the framework's tests: counts its show calls and whether it was disposed.</summary>
internal sealed class StepPage(WizardQueue queue, string name, bool pagable = false, bool broken = false) : QuiboPageControllerBase(queue, 0f)
{
    public string Name { get; } = name;

    public int AboutToShow { get; private set; }

    public int HasShown { get; private set; }

    public bool Disposed { get; private set; }

    public override bool IsPagable => pagable;

    public override void PageAboutToShow()
    {
        AboutToShow++;
        if (broken)
            throw new InvalidOperationException("This page cannot show");
    }

    public override void PageHasShown() => HasShown++;

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }

    public override string ToString() => Name;

    /// <summary>The templates of the tests' wizards: every <see cref="StepPage"/> gets a <see cref="StepPageView"/>.</summary>
    public static QuiboPageFactory Factory() =>
        new(new WizardPageTemplates<QuiboPageControllerBase>().Add<StepPage, StepPageView>(StepPageView.Create));
}

/// <summary>The view of a <see cref="StepPage"/>: only the framework's parts.</summary>
internal sealed class StepPageView : QuiboPageView<StepPage>
{
    public StepPage? Page => Controller;

    protected override void Bind(StepPage controller, SubscriptionGroup group)
    {
    }

    public static StepPageView Create(Transform container) =>
        WizardPageBehaviour.CreatePageRoot(container, "StepPage").AddComponent<StepPageView>();
}
