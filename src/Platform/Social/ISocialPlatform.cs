namespace Platform.Social;

/// <summary>
/// The social platform SDK: initialisation with an init callback and a show/hide callback (true:
/// the game is shown again), app activation, its build version and its settings.
/// </summary>
public interface ISocialPlatform
{
    bool IsInitialized { get; }

    /// <summary>Both callbacks run on the main thread; <paramref name="onInitComplete"/> once, whether or not it worked.</summary>
    void Init(Action onInitComplete, Action<bool> onShowHideGame);

    void ActivateApp();

    string SdkVersion { get; }

    SocialSettings Settings { get; }
}
