namespace Isleforge.Framework;

/// <summary>A URL piece given out of order, or a URL or path the builder cannot carry on from.</summary>
public sealed class UrlBuilderException(string message) : InvalidOperationException(message);
