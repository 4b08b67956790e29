using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>The deployment's purchase settings: the salt mixed into the account id handed to the store.</summary>
public sealed class IapSettings : SettingsRecord<IapSettings>
{
    /// <summary>30 letters and digits; a secret of the deployment.</summary>
    public string obfuscationSalt = "";
}
