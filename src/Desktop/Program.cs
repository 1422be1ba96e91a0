namespace VolleyRun.Desktop;

/// <summary>The program the player runs: parses the command line and hands over to the runner.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (CommandLine.WantsHelp(args)) { Console.Out.Write(CommandLine.Usage); return 0; }
            var options = CommandLine.Parse(args);
            return Runner.Run(options, Console.Error);
        }
        catch (UsageException ex) { return BadUsage(ex.Message); }
        catch (RecordingException ex)
        {
            // A recording that cannot be played (broken, another version): the problem, not the usage text.
            Console.Error.WriteLine($"error: {ex.Message}");
            return 2;
        }
        catch (Exception ex)
        {
            // The player gets one clear line, not a stack trace; the log keeps the details.
            Console.Error.WriteLine($"Volley Run stopped: {ex.Message}");
            return 1;
        }
    }

    public static int BadUsage(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        Console.Error.WriteLine();
        Console.Error.Write(CommandLine.Usage);
        return 2;
    }
}
