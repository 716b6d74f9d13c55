using System.Diagnostics;
using Tavrolo.Bench;

// Benchmarks run by name: `dotnet run -c Release --project bench/Tavrolo.Bench -- [name...]`.
// With no name every benchmark runs. Each prints its time per operation and allocated bytes.
var all = Benchmarks.All();
var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("unknown benchmark; known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}
foreach (var bench in chosen)
{
    bench.Run(1); // warm-up
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    int count = bench.Iterations;
    bench.Run(count);
    watch.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{bench.Name,-28} {watch.Elapsed.TotalMicroseconds / count,12:F2} us/op {allocated / (double)count,12:F0} B/op");
}
return 0;
