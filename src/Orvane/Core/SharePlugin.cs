namespace Orvane.Core;

using System.Numerics;
using Orvane.Analytics;
using Orvane.Platform.Native;

/// <summary>
/// The share sheet of the native utility library: a text, or an image with a text. The desktop
/// phone copies the text to the clipboard or saves the image, and says so.
/// </summary>
/// <remarks>Main thread only; the image share's completion arrives later on the main thread.</remarks>
public static class SharePlugin
{
    public const string PluginName = UtilityPlugin.PluginName;

    /// <summary>Shares a text. The tap position is accepted and not passed on.</summary>
    public static void ShareMessage(string message, Vector2 tapPosition)
    {
        if (UtilityPlugin.RunningOnAndroid)
            Native.ShareMessage(message);
    }

    /// <summary>Shares an image (PNG bytes) with a text; a failed share is reported, a successful one is silent.</summary>
    public static void ShareImage(byte[] png, string message, Vector2 tapPosition)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (UtilityPlugin.RunningOnAndroid)
            Native.ShareImage(png, png.Length, message, new MessageCallback(OnShareImageCompleted));
    }

    private static void OnShareImageCompleted(bool success, string message)
    {
        if (!success)
            OrvaneAnalytics.ReportUnexpectedState("Error sharing image: " + message);
    }

    // looked up apart from the utility bridge, once per context
    private static IVantorAndroidUtility Native
    {
        get
        {
            var context = OrvaneContext.Current;
            return context.ShareInstance ??= UtilityPlugin.LookUp(context);
        }
    }

    /// <summary>The native completion interface, holding one action.</summary>
    public sealed class MessageCallback(Action<bool, string> onCompletion) : IMessageCallback
    {
        public void OnCompletion(bool success, string message) => onCompletion(success, message);
    }
}
