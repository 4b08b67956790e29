namespace BriskWrapperCore;

/// <summary>The site's answer to the start of a rewarded video: the token of this one viewing.</summary>
public class VideoTokenResponse : Response
{
    public string? token;
}
