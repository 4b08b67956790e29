namespace Modules;

/// <summary>One entry of a shared-preferences file: its type and its text (checked to parse as that type).</summary>
public readonly record struct PrefEntry(PrefKind kind, string? text);
