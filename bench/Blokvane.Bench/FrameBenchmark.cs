namespace Blokvane.Bench;

internal static class FrameBenchmark
{
    public static int Run(ReadOnlySpan<string> args) => 0;
}
