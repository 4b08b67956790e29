namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>A failure reported by the simulated Firebase platform.</summary>
public sealed class FirebaseException(string message) : Exception(message);
