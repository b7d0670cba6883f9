using BenchmarkDotNet.Running;

namespace Mintline.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Mintline.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
