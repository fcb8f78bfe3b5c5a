namespace Isleforge.Framework;

/// <summary>An SDK answer: an error text, or a result map (a JSON object).</summary>
public sealed record FacebookSdkResult(string? Error, JsonData? Result)
{
    public static FacebookSdkResult Ok(JsonData result) => new(null, result);

    public static FacebookSdkResult Fail(string error) => new(error, null);
}
