using BenchmarkDotNet.Running;

namespace Vorn.Bench;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Vorn.Bench -- [--filter PATTERN]</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
