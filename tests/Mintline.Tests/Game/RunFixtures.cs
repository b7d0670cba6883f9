using System.Text.Json;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Game;

/// <summary>Small levels built by the real builders from a few lines of level JSON.</summary>
internal static class RunFixtures
{
    public static readonly RunSettings Settings = new();

    public static Press PressOf(int cylinders, float radius = 0.4f, float spacing = 1f)
        => RunTemplates.BuildPress(new PressDefinition { Id = "p" + cylinders, Cylinders = cylinders, Radius = radius, Spacing = spacing }, Settings);

    /// <summary>Puts a press-power level in force with plain coins and prints.</summary>
    public static PressPowerData UsePower(Press press, float coinValue = 1f)
    {
        var coin = CoinTemplates.BuildCoinType(new CoinType("gold", coinValue, Color.White, Color.Black, 0.25f, 0.06f, "Coin"), new CoinMoveDataSO());
        var power = new PressPowerData { PressDataSO = new PressDataSO { Id = press.Name, PressPrefab = press }, CoinDataSO = coin };
        GameData.PressPowerData = power;
        GameData.NextPressPowerData = power;
        return power;
    }

    /// <summary>A level built from element JSON (the road and player come with every level), instantiated and running.</summary>
    public static SceneObject Level(string elementsJson, float length = 60f, float halfWidth = 2.5f)
    {
        var level = new LevelFile
        {
            Name = "Fixture",
            Length = length,
            HalfWidth = halfWidth,
            Elements = JsonDocument.Parse("[" + elementsJson + "]").RootElement.EnumerateArray().Select(LevelElement.Read).ToList(),
        };
        var template = LevelTemplates.Build("levels/fixture.json", level, Settings);
        var clone = EngineObject.Instantiate(template);
        clone.SetActive(true);
        return clone;
    }

    /// <summary>World z under the press of a player standing at its start.</summary>
    public const float PressZ = LevelTemplates.PlayerStartZ + 1.35f;
}
