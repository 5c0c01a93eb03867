namespace Platform.Engine;

/// <summary>One read cap: its name (the setting's key), its default and the largest sensible value.</summary>
public sealed record ReadLimit(string Name, long Default, long Maximum);
