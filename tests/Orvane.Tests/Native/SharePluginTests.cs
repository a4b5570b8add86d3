/*
 * Runs SharePlugin against a desktop phone, where sharing means filling the in-memory clipboard,
 * saving the image under the phone's folder and announcing the result. Image sharing finishes
 * through a callback posted to the phone's main thread, so a test first waits for the post and
 * then pumps it by hand.
 */
namespace Orvane.Tests.Native;

using System.Numerics;
using Orvane.Core;
using Orvane.Tests.Core;

public sealed class SharePluginTests
{
    [Fact]
    public void Sharing_a_message_copies_it_to_the_clipboard_and_says_so()
    {
        using var phone = new DesktopPhone();

        SharePlugin.ShareMessage("https://example.com/r/abc", new Vector2(10, 20));

        Assert.Equal("https://example.com/r/abc", phone.Clipboard.Text);
        Assert.Equal(["Share text copied to the clipboard"], phone.Announcements);
    }

    [Fact]
    public async Task Sharing_an_image_saves_it_and_reports_on_the_main_thread_only()
    {
        using var phone = new DesktopPhone();
        using var sinks = new CapturedSinks();
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        SharePlugin.ShareImage(png, "I won sats", Vector2.Zero);

        await phone.MainThread.WhenPostedAsync();
        // The work is done by now but its result is still queued; an announcement at this point
        // would have come from outside the main thread. Pump then returns 1, the number of
        // callbacks it ran.
        Assert.Empty(phone.Announcements);
        Assert.Equal(1, phone.MainThread.Pump());

        var saved = Assert.Single(Directory.GetFiles(Path.Combine(phone.Folder, "Shared"), "share-*.png"));
        Assert.Equal(png, File.ReadAllBytes(saved));
        Assert.Equal("I won sats", phone.Clipboard.Text);
        Assert.Equal(["Image saved to " + saved + "; share text copied to the clipboard"], phone.Announcements);
        Assert.Empty(sinks.Analytics.Reports);
    }

    [Fact]
    public async Task An_image_that_cannot_be_saved_is_reported_as_an_unexpected_state()
    {
        using var phone = new DesktopPhone();
        // a file where the share folder should be: the save fails
        File.WriteAllText(Path.Combine(phone.Folder, "Shared"), "in the way");
        using var sinks = new CapturedSinks();
        SharePlugin.ShareImage([1, 2, 3], "", Vector2.Zero);

        await phone.MainThread.WhenPostedAsync();
        phone.MainThread.Pump();

        // ShareImage returns nothing, so the analytics report is where the failure shows. Only the
        // start of the message is compared, since the rest depends on the error.
        var report = Assert.Single(sinks.Analytics.Reports);
        Assert.StartsWith("Error sharing image: ", report.Message, StringComparison.Ordinal);
        Assert.Empty(phone.Announcements);
    }
}
