namespace Isleforge.Engine;

/// <summary>A component that adds its own figures to the run report (<c>--report</c>).</summary>
public interface IReportSource
{
    void AddToReport(IDictionary<string, object?> report);
}
