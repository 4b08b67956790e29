namespace BriskWrapper.Platform.Sdk.Attribution;

/// <summary>What the attribution SDK calls back with, on a thread of its own.</summary>
public interface IConversionDataListener
{
    /// <summary>The install's conversion data, a JSON object as text.</summary>
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    /// <summary>The attribution of an app opened through a link (deep link), a JSON object as text.</summary>
    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}
