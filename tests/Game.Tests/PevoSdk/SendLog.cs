using Engine.Core;
using Platform.Attribution;
using Platform.GameAnalytics;
using Platform.RemoteConfig;
using Platform.Review;

namespace Game.Tests.PevoSdk;

/// <summary>
/// One ordered list of what the SDK sent to the analytics service, the game analytics SDK, the
/// attribution SDK and the store review, across all four: each is wrapped over the stand-in the
/// world already holds, so the stand-ins still do their work.
/// </summary>
public sealed class SendLog
{
    /// <summary>
    /// Entries stand in call order, each led by its kind: service, design, progression, attribution
    /// or review.
    /// </summary>
    public List<string> Sends { get; } = new();

    public static SendLog Attach(World world)
    {
        var log = new SendLog();
        world.SetService<IRemoteConfigService>(new Service(world.RequireService<IRemoteConfigService>(), log));
        world.SetService<IGameAnalytics>(new GameAnalytics(world.RequireService<IGameAnalytics>(), log));
        world.SetService<IAttribution>(new Attribution(world.RequireService<IAttribution>(), log));
        world.SetService<IStoreReview>(new Review(world.RequireService<IStoreReview>(), log));
        return log;
    }

    private sealed class Service(IRemoteConfigService inner, SendLog log) : IRemoteConfigService
    {
        public IRemoteConfig RemoteConfig => inner.RemoteConfig;

        public string ProjectId => inner.ProjectId;

        public bool AnalyticsCollectionEnabled => inner.AnalyticsCollectionEnabled;

        public Task<DependencyStatus> CheckDependenciesAsync() => inner.CheckDependenciesAsync();

        public void SetAnalyticsCollectionEnabled(bool enabled) => inner.SetAnalyticsCollectionEnabled(enabled);

        public void LogEvent(string name)
        {
            // The entry is added before forwarding, so it stays even if the inner call throws and
            // precedes anything that call sends in turn.
            log.Sends.Add("service " + name);
            inner.LogEvent(name);
        }
    }

    private sealed class GameAnalytics(IGameAnalytics inner, SendLog log) : IGameAnalytics
    {
        public bool IsInitialized => inner.IsInitialized;

        public GameAnalyticsSettings Settings => inner.Settings;

        public void Initialize() => inner.Initialize();

        public void SendDesignEvent(string eventName)
        {
            log.Sends.Add("design " + eventName);
            inner.SendDesignEvent(eventName);
        }

        public void SendProgressionEvent(ProgressionStatus status, string progression)
        {
            // Lower-casing with the invariant culture keeps the text the same whatever culture a
            // test sets.
            log.Sends.Add($"progression {status.ToString().ToLowerInvariant()} {progression}");
            inner.SendProgressionEvent(status, progression);
        }
    }

    private sealed class Attribution(IAttribution inner, SendLog log) : IAttribution
    {
        public bool IsStarted => inner.IsStarted;

        public void Start(AttributionConfig config) => inner.Start(config);

        public void TrackEvent(AttributionEvent attributionEvent)
        {
            log.Sends.Add("attribution " + attributionEvent.EventToken);
            inner.TrackEvent(attributionEvent);
        }

        public void TrackStoreSubscription(StoreSubscription subscription) => inner.TrackStoreSubscription(subscription);

        public void RequestAdvertisingId(Action<string> callback) => inner.RequestAdvertisingId(callback);
    }

    private sealed class Review(IStoreReview inner, SendLog log) : IStoreReview
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            // Only the request is logged; the launch that may follow adds nothing.
            log.Sends.Add("review");
            return inner.RequestReviewFlow();
        }

        public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info) => inner.LaunchReviewFlow(info);
    }
}
