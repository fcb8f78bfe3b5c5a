namespace Isleforge.Framework;

/// <summary>A component below the analytics facade that adds its own figures to the analytics section of the run report.</summary>
public interface IAnalyticsReporting
{
    void AddToAnalyticsReport(IDictionary<string, object?> section);
}
