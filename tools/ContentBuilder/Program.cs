/*
 * Passes arguments and console streams to Builder.Run, returning its exit code.
 */
namespace ContentBuilder;

static class Program
{
    static int Main(string[] args) => Builder.Run(args, Console.Out, Console.Error);
}
