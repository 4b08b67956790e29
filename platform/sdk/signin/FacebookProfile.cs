namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>The signed-in Facebook user's public profile.</summary>
public sealed record FacebookProfile(string userId, string name, string email, string firstName, string middleName,
    string lastName, string imageURL, string linkURL);
