/*
 * Tells a failure handler, through ErrorInfo, why a rewarded load or show was refused.
 */
namespace DigSite.Services.Ads;

public enum AdErrorCode
{
    NotInitialized,
    InvalidAdUnit,
    NoConnection,
    NoFill,
    NotReady,
    AlreadyShowing,
}
