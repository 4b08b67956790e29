namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>One person the simulated sign-in sheets offer, with the profile the providers report.</summary>
public sealed class TestIdentity
{
    /// <summary>The provider's user id.</summary>
    public string id = "";
    public string name = "";
    public string email = "";
    public string firstName = "";
    public string middleName = "";
    public string lastName = "";
    public string imageURL = "";
    public string linkURL = "";
}
