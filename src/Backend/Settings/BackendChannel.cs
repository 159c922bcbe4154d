namespace Backend.Settings;

/// <summary>Which of the two backend configurations, and so which API secret, the backend speaks.</summary>
public enum BackendChannel
{
    Release = 0,
    Beta = 1,
}
