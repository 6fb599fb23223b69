using System.Runtime.CompilerServices;

using Quillmere.Platform.Core;

namespace Quillmere.Tests;

/// <summary>The tests run the engine as the game does: with the game's identity, set before any test runs.</summary>
internal static class GameIdentityForTests
{
    [ModuleInitializer]
    internal static void UseTheGamesIdentity() => App.Identity = GameIdentity.Value;
}
