/*
 * Checks that OrvaneTextTranslator writes the text of its key into the Label on the same object
 * and then leaves the label alone, however the key was supplied.
 */
namespace Orvane.Tests.Localization;

using Engine;
using Engine.UI;
using Orvane.Localization;
using Orvane.Tests.Native;
using global::Testing.Headless;

public sealed class OrvaneTextTranslatorTests
{
    [Fact]
    public void The_label_gets_the_text_of_its_key_once_when_created()
    {
        using var phone = new DesktopPhone();
        using var host = new HeadlessHost();
        var claim = OrvaneStrings.Main.ForKey("claim_panel.claim");

        var early = new GameObject(host.Runtime, "early");
        var earlyLabel = early.AddComponent<Label>();
        // Here the key arrives through the setup callback of AddComponent; the late object gets
        // its key only after AddComponent has returned.
        early.AddComponent<OrvaneTextTranslator>(t => t.Key = "claim_panel.claim");

        var late = new GameObject(host.Runtime, "late");
        var lateLabel = late.AddComponent<Label>();
        late.AddComponent<OrvaneTextTranslator>().Key = "claim_panel.claim";
        host.Step();
        lateLabel.Text = "changed by the view";
        host.Step();

        // A lookup that merely echoed the key would make the label check below meaningless.
        Assert.NotEqual("claim_panel.claim", claim);
        Assert.Equal(claim, earlyLabel.Text);
        Assert.Equal("changed by the view", lateLabel.Text);
    }
}
