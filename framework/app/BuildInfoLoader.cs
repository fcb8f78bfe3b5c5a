using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The start-up job that reads the build info and logs what is starting.</summary>
public sealed class BuildInfoLoader : InitialisationObject
{
    protected override void startInitialising()
    {
        string commit = QuarnBuildInfo._pCommit;
        Log.Info(QuarnBuildInfo._pTitle + " " + QuarnBuildInfo._pVersion + (commit.Length > 0 ? " (" + commit + ")" : "")
            + ", built " + QuarnBuildInfo._pBuildDate + " for " + QuarnBuildInfo._pPlatform);
        _currentState = InitialisationState.FINISHED;
    }
}
