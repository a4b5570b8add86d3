namespace Orvane.Messaging;

/// <summary>The popup stack's common alert, as push messaging opens it: a title, a description and two buttons.</summary>
public interface ICommonAlerts
{
    /// <summary>Opens the alert; each action runs on its button's tap and closes the alert.</summary>
    void ShowCommonAlert(string title, string description, string primaryButton, Action onPrimary, string secondaryButton, Action onSecondary);
}
