/*
 * Ties subscriptions to the life of a view in a headless engine host: the view's holder owns a
 * group that is paused while the view is inactive, resumed when it is shown and terminated when it
 * is destroyed. The tests assign variables at each stage and compare widget contents with delivery
 * counts. Each test gets its own host, which xUnit disposes afterwards.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.Reactive;
using Testing.Headless;

namespace Orvane.Tests.Reactive;

public sealed class RxBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_group_follows_the_view_paused_while_hidden_resumed_with_the_latest_value_and_ended_on_destroy()
    {
        var canvas = _host.CreateCanvas();
        var view = canvas.Transform.Child("view").With<Label>();
        var label = view.GetComponent<Label>()!;
        var title = new Variable<string>("first");
        // Records each delivery, which the label cannot show, as it keeps only the last text.
        var deliveries = new List<string>();
        var rx = view.GetOrCreateRxBehaviour();
        title.SubscribeToTextLabel(label).AddTo(rx.Group);
        title.Subscribe(deliveries.Add).AddTo(rx.Group);

        view.SetActive(false);
        title.Value = "hidden 1";
        title.Value = "hidden 2";
        Assert.Equal("first", label.Text);

        view.SetActive(true);
        Assert.Equal("hidden 2", label.Text);
        // One delivery for two hidden assignments: "hidden 1" was overwritten before the view was
        // shown.
        Assert.Equal(["first", "hidden 2"], deliveries);

        EngineObject.Destroy(view);
        // Destroy takes effect when the host steps, so the bindings still deliver in this frame
        // and stop only after Step.
        title.Value = "same frame";
        _host.Step();
        title.Value = "after destroy";
        Assert.Equal(["first", "hidden 2", "same frame"], deliveries);
    }

    [Fact]
    public void A_view_that_never_became_active_still_ends_its_bindings_when_destroyed()
    {
        var canvas = _host.CreateCanvas();
        var view = canvas.Transform.Child("cell");
        // Deactivated before the holder is created, so the holder never sees an active view, yet
        // destruction must still end its group.
        view.SetActive(false);
        var counter = new Variable<int>(0);
        var calls = 0;
        counter.Subscribe(_ => calls++).AddTo(view.GetOrCreateRxBehaviour().Group);

        EngineObject.Destroy(view);
        _host.Step();
        counter.Value = 1;

        // The one call is the delivery made on subscribing; the assignment after destruction adds
        // none.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Get_or_create_returns_the_one_holder_and_the_widget_bindings_write_every_value()
    {
        var canvas = _host.CreateCanvas();
        var view = canvas.Transform.Child("view");
        Assert.Same(view.GetOrCreateRxBehaviour(), view.GetOrCreateRxBehaviour());

        var fieldObject = view.Transform.Child("field").With<InputField>();
        var field = fieldObject.GetComponent<InputField>()!;
        var image = view.Transform.Child("icon").With<Image>().GetComponent<Image>()!;
        var text = new Variable<string>("npub1");
        var sprite = new Variable<Sprite?>(null);
        var group = view.GetOrCreateRxBehaviour().Group;
        text.SubscribeToInputField(field).AddTo(group);
        sprite.SubscribeToImage(image).AddTo(group);

        Assert.Equal("npub1", field.Text);
        var picture = new Sprite(new Texture2D("icon", 4, 4));
        sprite.Value = picture;
        text.Value = "npub2";

        Assert.Same(picture, image.Sprite);
        Assert.Equal("npub2", field.Text);
    }
}
