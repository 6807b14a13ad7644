using BenchmarkDotNet.Running;

namespace Pelmora.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Pelmora.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
