using System.Runtime.CompilerServices;

using Quillmere.Platform.Core;

namespace Quillmere.Tests;

/// <summary>The tests run the engine as the game does, with the game's identity, set before any test runs.</summary>
internal static class GameIdentityForTests
{
    [ModuleInitializer]
    internal static void UseTheGamesIdentity()
    {
        App.Identity = GameIdentity.Value;
        // Whatever the app keeps in its data directory, tests keep in a folder of their own, never in the
        // user's real one.
        App.PersistentDataPath = Directory.CreateTempSubdirectory("quillmere-tests-").FullName;
    }
}
