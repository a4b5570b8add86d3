/*
 * Runs a texture cache against a real window and follows an entry through upload, update in place,
 * unloading when idle and disposal, and also through a failed decode. Each test makes its own
 * cache inside the delegate it gives to the shared fixture, because the GL work has to run on that
 * window's thread. The delegate returns plain results, which are asserted once it has finished.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Raylib.Textures;
using Testing.Headless;
using Testing.Window;

namespace Engine.Raylib.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class TextureCacheTests(VirtualWindow display)
{
    [Fact]
    public async Task Uploads_once_updates_changed_pixels_and_unloads_what_is_no_longer_drawn()
    {
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        var texture = new Texture2D("made", 2, 1, pixels: [1, 2, 3, 255, 4, 5, 6, 255]);

        var (first, again, updated, idle, back, disposedAll) = await display.RunAsync(() =>
        {
            using var cache = new TextureCache();
            var a = cache.Get(texture);
            var b = cache.Get(texture);
            texture.SetPixels([9, 9, 9, 255, 9, 9, 9, 255]);
            var c = cache.Get(texture);
            // No Get runs in this loop, so the texture counts as undrawn for
            // IdleFramesBeforeUnload + 61 frames, well past the limit.
            for (var i = 0; i <= TextureCache.IdleFramesBeforeUnload + 60; i++)
                cache.EndFrame();
            // The count and the disposed flag have to be read before the next Get, which uploads
            // the texture again.
            var countIdle = cache.Count;
            var wasDisposed = a!.IsDisposed;
            var d = cache.Get(texture);
            // Disposing here lets the return line see whether d was released with the cache; the
            // using then disposes a second time, which must do no harm.
            cache.Dispose();
            return (a, ReferenceEquals(a, b), ReferenceEquals(a, c), (countIdle, wasDisposed), d, d!.IsDisposed);
        });

        Assert.True(again);
        Assert.True(updated, "a change of pixels of the same size updates the texture in place");
        Assert.Equal((0, true), idle);
        Assert.NotSame(first, back);
        Assert.True(disposedAll);
    }

    [Fact]
    public async Task An_image_that_does_not_decode_is_logged_once_and_skipped()
    {
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        var sink = new RecordingLogSink();
        var broken = new Texture2D("broken.png", 4, 4, encoded: [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]);

        var results = await display.RunAsync(() =>
        {
            using var cache = new TextureCache(new EngineLog(sink));
            return (cache.Get(broken), cache.Get(broken), cache.Count);
        });

        Assert.Equal((null, null, 0), results);
        // Two Gets lead to one warning, so the failure has to be remembered even though Count
        // stays 0.
        var warning = Assert.Single(sink.Entries, e => e.Type == LogType.Warning);
        Assert.Contains("'broken.png' cannot be shown", warning.Message);
    }
}
