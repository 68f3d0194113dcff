namespace Rollmere.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = HostOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Rollmere: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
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
