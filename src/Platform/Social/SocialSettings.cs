namespace Platform.Social;

/// <summary>The social platform SDK's own settings, as a build carries them.</summary>
public sealed record SocialSettings(string AppId, string AndroidKeystorePath)
{
    public static SocialSettings Default() => new("100000000000001", "~/.android/debug.keystore");
}
