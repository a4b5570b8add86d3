namespace Orvane.Platform.Native;

/// <summary>The native library's completion interface of a share.</summary>
public interface IMessageCallback
{
    void OnCompletion(bool success, string message);
}
