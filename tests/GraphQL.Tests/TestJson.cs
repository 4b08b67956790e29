using System.Text.Json.Serialization;

namespace BriskWrapper.Tests;

/// <summary>The generated JSON descriptions of the tests' own records, with the client's member rules.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonHttpClientTests.Answer))]
[JsonSerializable(typeof(JsonHttpClientTests.Payload))]
[JsonSerializable(typeof(ResponseTests.Score), TypeInfoPropertyName = "ResponseScore")]
internal sealed partial class TestJson : JsonSerializerContext;
