namespace Pegwheel.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("Pegwheel");
        return 0;
    }
}
