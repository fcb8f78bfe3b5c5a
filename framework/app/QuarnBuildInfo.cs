namespace Isleforge.Framework;

// TEMPORARY stand-in until the build information lands; removed at merge.
public static class QuarnBuildInfo
{
    public static string _pBundleId => "";
}
