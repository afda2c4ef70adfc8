namespace Platform.Mediation;

/// <summary>Why a load or a display failed.</summary>
public enum AdErrorCode
{
    Unspecified = -1,

    /// <summary>No network had an ad to give.</summary>
    NoFill = 204,

    /// <summary>The ad unit id is empty or unknown to the mediation account.</summary>
    InvalidAdUnit = 400,

    /// <summary>The device could not reach the ad networks.</summary>
    NoNetwork = -1009,

    /// <summary>The SDK has not finished its initialisation.</summary>
    NotInitialised = -5,

    /// <summary>Show was called with no ad loaded for the unit.</summary>
    AdNotReady = -24,

    /// <summary>Another full-screen ad is on screen.</summary>
    AdAlreadyShowing = -23,

    /// <summary>The network's ad failed while it was being shown.</summary>
    DisplayFailed = -4205,
}
