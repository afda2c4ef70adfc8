namespace Platform.GameAnalytics;

/// <summary>The game analytics SDK: initialised once (its keys come from its own settings), then design and progression events.</summary>
public interface IGameAnalytics
{
    void Initialize();

    bool IsInitialized { get; }

    GameAnalyticsSettings Settings { get; }

    void SendDesignEvent(string eventName);

    void SendProgressionEvent(ProgressionStatus status, string progression);
}
