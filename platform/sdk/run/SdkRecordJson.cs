using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;

[assembly: RecordJsonContext(typeof(BriskWrapper.Platform.Sdk.SdkRecordJson))]

namespace BriskWrapper.Platform.Sdk;

/// <summary>
/// The generated JSON descriptions of this assembly's records, found by the settings store's
/// options: the same member rules as those options (public fields, names as written).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Ads.AdNetworkSimulation))]
[JsonSerializable(typeof(Attribution.AttributionSimulation))]
[JsonSerializable(typeof(Firebase.FirebaseSimulation))]
[JsonSerializable(typeof(Messaging.MessagingSimulation))]
[JsonSerializable(typeof(Review.ReviewSimulation))]
[JsonSerializable(typeof(SignIn.SignInSimulation))]
[JsonSerializable(typeof(Store.StoreSimulation))]
internal sealed partial class SdkRecordJson : JsonSerializerContext;
