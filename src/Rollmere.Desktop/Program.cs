namespace Rollmere.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        var (options, error) = HostOptions.Parse(args);
        if (options is null)
        {
            // One line: what was wrong (with the option meant, when a name was mistyped) and where the rest is.
            Console.Error.WriteLine($"Rollmere: {error}{(error!.EndsWith('?') ? "" : ".")} Usage: Rollmere --help");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.version)
        {
            Console.WriteLine($"{Application.productName} {Application.version}");
            return 0;
        }
        if (options.checkLevel is { } level)
        {
            int verdict = Pellmark.LevelCheck.Run(level, out var line);
            Console.WriteLine(line);
            return verdict;
        }
        return new Host(options).Run();
    }
}
