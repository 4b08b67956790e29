namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>One load request as the network received it.</summary>
public sealed record AdLoadRecord(AdFormat format, string adUnitId, AdRequest request);
