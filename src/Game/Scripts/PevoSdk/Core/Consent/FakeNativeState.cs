namespace PevoSdk;

/// <summary>The tracking pre-prompt's answer.</summary>
public enum FakeNativeState
{
    /// <summary>Not answered; the panel may be shown.</summary>
    Wait = 0,

    /// <summary>Answered in an earlier run; the panel is not shown again.</summary>
    Skip = 1,
    Allow = 2,
    Deny = 3,
}
