namespace Orvane.Tests.UI.Arcade;

using Engine;
using Engine.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;

/// <summary>
/// A panel of a given kind built on the real panel frame, for driving the stack where the kind's
/// own screen does not exist: it counts its hooks and shows its name as its title.
/// </summary>
internal sealed class StepPanelController(ArcadeFactoryStack factoryStack, ArcadePanelType panelType)
    : PanelControllerBase(factoryStack, factoryStack.CurrentStackingBehaviour())
{
    public override ArcadePanelType PanelType => panelType;

    public override string PanelName => "step_" + panelType;

    public int Shown { get; private set; }

    public int Hidden { get; private set; }

    public StepPanelView? View { get; set; }

    public override void PanelHasShown() => Shown++;

    public override void PanelHasHidden() => Hidden++;

    /// <summary>Opens a step panel through the arcade's registered factory.</summary>
    public static StepPanelController Open(ArcadeFactoryStack stack, ArcadePanelType panelType)
    {
        var panel = new StepPanelController(stack, panelType);
        stack.PanelsFactory!.OpenPanel(panel);
        return panel;
    }
}

internal sealed class StepPanelView : ArcadePanelView
{
    public PanelBehaviour? Behaviour { get; set; }

    public PanelLayout? Layout { get; set; }

    public override void Setup(PanelControllerBase controller) => Behaviour!.Setup(controller);

    public static StepPanelView Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "StepPanel");
        return layout.Root.AddComponent<StepPanelView>(v =>
        {
            v.Behaviour = layout.Behaviour;
            v.Layout = layout;
        });
    }

    /// <summary>The arcade's views, with step panels built on the panel frame.</summary>
    public static ArcadePanelView? Factory(PanelControllerBase controller, Transform parent)
    {
        if (controller is not StepPanelController)
            return PanelsFactory.CreatePanel(controller, parent);
        var view = parent.GameObject.Runtime.Instantiate(Create, parent);
        view.Setup(controller);
        ((StepPanelController)controller).View = view;
        return view;
    }
}
