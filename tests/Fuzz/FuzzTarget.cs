namespace Fuzz;

/// <summary>
/// One reader under test. <see cref="Run"/> hands it one input; an exception for which
/// <see cref="IsDocumented"/> is false is a finding (the reader's documented errors are expected).
/// </summary>
/// <param name="Name">Command-line name, also the corpus and regression folder name.</param>
/// <param name="Run">Reads one input the way the game does.</param>
/// <param name="IsDocumented">Whether an exception is one of the reader's documented errors.</param>
/// <param name="Tokens">Pieces of the format worth inserting (JSON punctuation, chunk tags, ...).</param>
/// <param name="MaxLength">Longest input to try.</param>
/// <param name="TimeoutMs">An input taking longer than this is a hang.</param>
public sealed record FuzzTarget(
    string Name,
    Action<byte[]> Run,
    Func<Exception, bool> IsDocumented,
    IReadOnlyList<byte[]> Tokens,
    int MaxLength = 1 << 16,
    int TimeoutMs = 5000);
