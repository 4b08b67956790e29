namespace BriskWrapper.Site.Api;

/// <summary>The error numbers of refusals (`result` false); 1 is also the lost-password "unknown address".</summary>
public enum SiteError
{
    NotFound = 1,
    TooManyRequests = 2,
    MissingParameter = 3,
    InvalidParameter = 4,
    BadCredentials = 5,
    NotSignedIn = 6,
    InvalidSocialToken = 7,
    VideoLimitReached = 8,
    VideoRejected = 9,
    DuplicateTransaction = 11,
    UnknownPack = 12,
    Unsupported = 14,
    BodyTooLarge = 15,
    ServerFault = 99,
}
