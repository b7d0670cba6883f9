using System.Xml.Linq;

namespace Mintline.Startup;

/// <summary>The two programs the game's start is compared with, written and published into a temporary folder.</summary>
internal static class Floors
{
    private const string HelloSource = """
        System.Console.WriteLine("hello");
        """;

    // Log level as the game sets it, so both print the same few lines.
    private const string RaylibSource = """
        using Raylib_cs;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "floor");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
        """;

    public static string TargetFramework => $"net{Environment.Version.Major}.0";

    /// <summary>Publishes the hello-world console into DIR/hello-out and returns its executable.</summary>
    public static string PublishHello(string root)
        => Publish(root, "hello", HelloSource, packageXml: "");

    /// <summary>Publishes the one-frame Raylib-cs program, with the game's version of the package, and returns its executable.</summary>
    public static string PublishRaylib(string root, string repo)
    {
        string version = RaylibVersion(repo);
        return Publish(root, "raylibfloor", RaylibSource,
            $"""<ItemGroup><PackageReference Include="Raylib-cs" Version="{version}" /></ItemGroup>""");
    }

    private static string Publish(string root, string name, string source, string packageXml)
    {
        string dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        // The SDK's defaults and the game's command line: nothing here that the game's own project lacks.
        File.WriteAllText(Path.Combine(dir, name + ".csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>{TargetFramework}</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
              {packageXml}
            </Project>
            """);
        File.WriteAllText(Path.Combine(dir, "Program.cs"), source);
        string output = Path.Combine(root, name + "-out");
        Tools.Dotnet(dir, "publish", dir, "-c", "Release", "-o", output, "--nologo");
        return Tools.Executable(output, name);
    }

    /// <summary>The Raylib-cs version the game is built with, from the repository's central package versions.</summary>
    public static string RaylibVersion(string repo)
    {
        string props = Path.Combine(repo, "Directory.Packages.props");
        var version = XDocument.Load(props).Descendants("PackageVersion")
            .FirstOrDefault(e => (string?)e.Attribute("Include") == "Raylib-cs")?.Attribute("Version")?.Value;
        return version ?? throw new InvalidOperationException($"{props} names no Raylib-cs version");
    }
}
