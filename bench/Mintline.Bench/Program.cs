using BenchmarkDotNet.Running;

namespace Mintline.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Mintline.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Mintline.Bench -- kill-purchases [--purchases 200]
    // dotnet run -c Release --project bench/Mintline.Bench -- physics-phases [--steps 600]
    // dotnet run -c Release --project bench/Mintline.Bench -- population [--players 8 --days 4 --workers 4 --modes worker,process]
    // dotnet run -c Release --project bench/Mintline.Bench -- dashboard-scale [--events 10000,100000,1000000]
    // dotnet run -c Release --project bench/Mintline.Bench -- collector-scale [--sizes 10000,100000,1000000] [--seconds 4]
    // dotnet run -c Release --project bench/Mintline.Bench -- cut-hash [--levels 30 --seed 3]
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "kill-purchases") return PurchaseKillTool.Run(args[1..]);
        if (args.Length > 0 && args[0] == "population") return PopulationBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "physics-phases") return PhysicsBench.Phases(args[1..]);
        if (args.Length > 0 && args[0] == "dashboard-scale") return DashboardScaleBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "collector-scale") return CollectorScaleTool.Run(args[1..]);
        if (args.Length > 0 && args[0] == "cut-hash") return CutHashTool.Run(args[1..]);
        if (args.Length > 1 && args[0] == "purchase-child") return PurchaseKillTool.Child(args[1]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
