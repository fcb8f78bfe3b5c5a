namespace Isleforge.Engine;

/// <summary>Where a <see cref="WebTransfer"/> puts its body and what it decodes it into.</summary>
public sealed record WebTransferOptions
{
    /// <summary>
    /// Stream the body to a temporary file beside this path instead of memory; <see cref="WebTransfer.CommitBody"/>
    /// then moves it here. The folder is created when missing.
    /// </summary>
    public string? SaveTo { get; init; }

    public WebTransferDecode Decode { get; init; }
}
