namespace Orvane.Core.Boot;

/// <summary>The boot answer arrived but cannot be used (its private strings do not open, or name an untrusted service).</summary>
public sealed class BootCheckException : Exception
{
    public BootCheckException()
    {
    }

    public BootCheckException(string message)
        : base(message)
    {
    }

    public BootCheckException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
