using System.Runtime.CompilerServices;
using Isleforge.App;
using Isleforge.Engine;

namespace Isleforge.Tests.Support;

/// <summary>The tests run as the game: its folders, file names and bundle marker.</summary>
internal static class TestIdentity
{
    [ModuleInitializer]
    internal static void UseTheGames() => AppIdentity.Current = GameIdentity.Value;
}
