namespace DevServers;

static class Program
{
    static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: DevServers <server> [options]");
        return 2;
    }
}
