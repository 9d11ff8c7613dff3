using System.Diagnostics.CodeAnalysis;

// BenchmarkDotNet derives its runner from each benchmark class and calls [GlobalCleanup], which disposes the host: the
// classes cannot be sealed, and a Dispose pattern beside the cleanup would be a second way to end the same run.
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "[GlobalCleanup] disposes the host", Scope = "type", Target = "~T:Blokvane.Bench.ContactBenchmark")]
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "[GlobalCleanup] disposes the host", Scope = "type", Target = "~T:Blokvane.Bench.FrameBenchmark")]
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "[GlobalCleanup] disposes the host", Scope = "type", Target = "~T:Blokvane.Bench.PlayBenchmark")]
