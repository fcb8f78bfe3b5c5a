namespace Isleforge.Framework;

/// <summary>An expression that does not parse, a name nobody handles, or a failed <see cref="SimpleMathExpression.Evaluate(SimpleMathExpression.NamedTokenHandler?)"/>.</summary>
public sealed class SimpleMathException : Exception
{
    public SimpleMathException(string message) : base(message) { }
}
