namespace Orvane.Auth;

/// <summary>A sign-in that could not produce a credential: an unreadable provider answer or callback link.</summary>
public class SignInException : Exception
{
    public SignInException()
    {
    }

    public SignInException(string message)
        : base(message)
    {
    }

    public SignInException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
