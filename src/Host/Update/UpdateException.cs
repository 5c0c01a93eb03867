namespace Vortel;

/// <summary>An update step that failed; <see cref="Fault"/> says what kind of failure for the player's message.</summary>
public sealed class UpdateException(UpdateFault fault, string message, Exception? inner = null) : Exception(message, inner)
{
    public UpdateFault Fault { get; } = fault;
}
