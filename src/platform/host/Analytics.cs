namespace Platform;

/// <summary>The analytics service: initialisation is recorded and reported on the console; nothing is sent anywhere.</summary>
public sealed class AnalyticsService
{
    public int InitializeCount { get; private set; }
    public bool IsInitialized => InitializeCount > 0;

    public void Initialize()
    {
        InitializeCount++;
        GameConsole.Log("Analytics initialised");
    }
}
