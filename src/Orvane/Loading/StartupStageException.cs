namespace Orvane.Loading;

/// <summary>A start-up stage failed; the message names the stage and the reason.</summary>
public sealed class StartupStageException : Exception
{
    public StartupStageException(LoadingController.ProgressType stage, Exception inner)
        : base($"Start-up stopped at {stage}: {inner?.Message}", inner)
    {
        Stage = stage;
    }

    public LoadingController.ProgressType Stage { get; }
}
