namespace BriskWrapperCore;

/// <summary>The user's advertising consent as the site holds it.</summary>
public class GDPRResponse
{
    public int allow;

    public bool allowPersonalization => allow == 1;
}
