namespace PevoSdk;

/// <summary>
/// Remote configuration with local defaults. Not built yet: the remote values never become
/// ready, so every lookup answers its default.
/// </summary>
public static partial class Analytics
{
    public static bool isRemoteDataReady;

    public static void InitializeFirebase() { }

    public static string GetRemoteStringValue(string key, string notFound_return) => notFound_return;

    public static bool GetRemoteBoolValue(string key, bool notFound_return) => notFound_return;

    public static int GetRemoteIntValue(string key, int notFound_return) => notFound_return;

    public static float GetRemoteFloatValue(string key, float notFound_return) => notFound_return;

    [SdkStateReset]
    internal static void ResetState() => isRemoteDataReady = false;
}
