using Orvane.Core;

namespace Orvane.Tests;

/// <summary>The unrecoverable-error alert, recording what it was asked to show.</summary>
internal sealed class RecordingFatalErrors : IFatalErrorController
{
    private readonly List<string> _shown = [];

    public IReadOnlyList<string> Shown
    {
        get
        {
            lock (_shown)
                return [.. _shown];
        }
    }

    public void ShowError(string message)
    {
        lock (_shown)
            _shown.Add(message);
    }
}
