using System.Globalization;
using Engine.Core;
using Platform.RemoteConfig;

namespace PevoSdk;

/// <summary>
/// The SDK's static facade to the analytics and remote-configuration service. This half is the
/// remote configuration: local defaults handed to the service, one fetch and activation per run,
/// and typed lookups that answer from the local defaults asset until the fetched values are active.
/// Every lookup writes one console line.
/// </summary>
public static partial class Analytics
{
    public static bool isRemoteDataReady;

    private const string REMOTE_PATH = "Pevo/RemoteData";

    // the world whose service was started, taken on the main thread before any worker sees it
    private static World? remoteWorld;

    // written by the dependency check's worker too, so read and written whole
    private static int progress;

    /// <summary>How far the remote values have come in this run.</summary>
    internal static RemoteProgress Progress => (RemoteProgress)Volatile.Read(ref progress);

    private static void SetProgress(RemoteProgress value) => Volatile.Write(ref progress, (int)value);

    private static readonly CultureInfo NumberCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Starts the remote configuration: defaults, analytics collection, then the fetch.</summary>
    public static void InitializeFirebase()
    {
        var world = Advertisements.RegisteredWorld;
        if (world is null) return;
        var service = world.GetService<IRemoteConfigService>();
        if (service is null)
        {
            SetProgress(RemoteProgress.WillNotCome);
            world.Console.Error("No remote configuration service is set up: the local defaults answer for the whole run.");
            return;
        }
        SetProgress(RemoteProgress.UnderWay);
        remoteWorld = world;
        var remote = world.Resources.Load<RemoteData>(REMOTE_PATH);
        // noted as outside work, so a headless run that waits for it sees the fetch on the same frames every time
        world.TrackOutsideWork(CheckDependencies(service, world, remote));
    }

    // the continuation after the check runs on a worker thread, as the service's own does
    private static async Task CheckDependencies(IRemoteConfigService service, World world, RemoteData? remote)
    {
        DependencyStatus status;
        try
        {
            status = await service.CheckDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            SetProgress(RemoteProgress.WillNotCome);
            world.Console.Error("Could not resolve all Firebase dependencies: " + e.GetType().Name);
            return;
        }
        if (status == DependencyStatus.Available) PrepareFirebase(remote);
        else
        {
            SetProgress(RemoteProgress.WillNotCome);
            world.Console.Error($"Could not resolve all Firebase dependencies: {status}");
        }
    }

    // worker thread: touches only the service and a map built here
    private static void PrepareFirebase(RemoteData? remote)
    {
        var service = remoteWorld?.GetService<IRemoteConfigService>();
        if (service is null) return;
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        if (remote is not null && remote.remoteElements.Count > 0)
        {
            foreach (var element in remote.remoteElements)
            {
                // the first of a repeated key wins, as in the lookups before readiness
                if (!defaults.TryAdd(element.key, element.value))
                    remoteWorld?.Console.Error($"Remote default \"{element.key}\" is listed twice; the first value is used.");
            }
        }
        _ = service.RemoteConfig.SetDefaultsAsync(defaults);
        service.SetAnalyticsCollectionEnabled(true);
        _ = FetchFirebaseDataAsync();
    }

    private static Task FetchFirebaseDataAsync()
    {
        var world = remoteWorld;
        var service = world?.GetService<IRemoteConfigService>();
        if (service is null || world is null) return Task.CompletedTask;
        var fetch = service.RemoteConfig.FetchAsync(TimeSpan.Zero);
        return fetch.ContinueOnMainThread(world, FetchComplete);
    }

    // main thread
    private static void FetchComplete(Task fetchTask)
    {
        _ = fetchTask;
        var world = remoteWorld;
        var service = world?.GetService<IRemoteConfigService>();
        if (service is null || world is null) return;
        switch (service.RemoteConfig.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                service.RemoteConfig.FetchAndActivateAsync().ContinueOnMainThread(world, WaitActivation);
                break;
            case LastFetchStatus.Failure:
                SetProgress(RemoteProgress.WillNotCome);
                world.Console.Info("Remote Data failed.");
                break;
            case LastFetchStatus.Pending:
                SetProgress(RemoteProgress.WillNotCome);
                world.Console.Info("Remote Data Latest fetch still pending");
                break;
        }
    }

    // main thread; a continuation runs only once its task has finished, so this holds even after a failed activation
    private static void WaitActivation(Task<bool> fetchAndActivate)
    {
        isRemoteDataReady = fetchAndActivate.IsCompleted;
        SetProgress(isRemoteDataReady ? RemoteProgress.Ready : RemoteProgress.WillNotCome);
    }

    public static string GetRemoteStringValue(string key, string notFound_return) =>
        Lookup(key, notFound_return, static (value, _) => value.Text, static text => text);

    public static bool GetRemoteBoolValue(string key, bool notFound_return) =>
        Lookup(key, notFound_return, static (value, _) => value.Text != "0", static text => text == "1");

    public static int GetRemoteIntValue(string key, int notFound_return) =>
        Lookup(key, notFound_return, static (value, _) => unchecked((int)value.LongReading),
            static text => int.Parse(text, NumberStyles.Integer, NumberCulture));

    public static float GetRemoteFloatValue(string key, float notFound_return) =>
        Lookup(key, notFound_return, static (value, _) => (float)value.DoubleReading,
            static text => float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, NumberCulture));

    private static T Lookup<T>(string key, T notFound_return, Func<ConfigValue, T, T> fromRemote, Func<string, T> fromDefault)
    {
        var world = remoteWorld ?? Advertisements.RegisteredWorld;
        if (isRemoteDataReady && world?.GetService<IRemoteConfigService>() is { } service)
        {
            var value = service.RemoteConfig.GetValue(key);
            world?.Console.Info($"{key} -> {value.Text}");
            if (string.IsNullOrEmpty(value.Text)) return notFound_return;
            return fromRemote(value, notFound_return);
        }

        var remote = world?.Resources.Load<RemoteData>(REMOTE_PATH);
        var element = remote?.remoteElements.FirstOrDefault(e => string.Equals(e.key, key, StringComparison.Ordinal));
        if (element is null)
        {
            world?.Console.Info("No Defaults available.");
            return notFound_return;
        }
        world?.Console.Info($"Firebase not set up! Using Defaults: {key} -> {element.value}");
        try
        {
            return fromDefault(element.value);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException)
        {
            // a default that is not a number of the kind asked for: the caller's own fallback
            world?.Console.Error($"Remote default \"{key}\" is not a {typeof(T).Name} number: \"{element.value}\".");
            return notFound_return;
        }
    }

    [SdkStateReset]
    internal static void ResetState()
    {
        isRemoteDataReady = false;
        remoteWorld = null;
        progress = 0;
    }
}
