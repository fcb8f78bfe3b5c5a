namespace Isleforge.Bench;

/// <summary>
/// One thing to fuzz: how to make inputs (<see cref="Generate"/>, plus seed inputs that the fuzzer mutates), what
/// to do with one, and which exception types are its documented errors. Anything else the call throws, and any
/// call that does not return within the fuzzer's time bound, is a failure.
/// </summary>
public sealed record FuzzTarget(
    string Name,
    Func<Random, string> Generate,
    string[] Seeds,
    Action<string> Call,
    params Type[] DocumentedErrors)
{
    /// <summary>Characters and fragments the mutator splices in, beyond random ones: this input format's own.</summary>
    public string[] Tokens { get; init; } = Array.Empty<string>();

    public bool IsDocumented(Exception e) => DocumentedErrors.Any(t => t.IsInstanceOfType(e));
}
