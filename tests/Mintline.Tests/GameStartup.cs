using System.Runtime.CompilerServices;
using Mintline.Game;

namespace Mintline.Tests;

/// <summary>What the program does at start-up before any engine boots, done once for the test process.</summary>
internal static class GameStartup
{
    // Tests build the game's screens without going through Program.Main, so the game's icons are
    // handed to the engine here, before the first test runs.
    [ModuleInitializer]
    internal static void Run() => GameSprites.Register();
}
